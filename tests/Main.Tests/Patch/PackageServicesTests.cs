/*
 * Checks the helper services behind package setup: the content server address, the answers of the
 * decoding and delivery services, and the lookup of built-in files. Each test runs against its own
 * player from the shared fixture and writes the static state that the service reads, such as
 * AppEnvironment, HotFixBridge or BuiltinResources, before it calls the service. That order
 * matters, because the services take their input from those statics and not from arguments.
 */
using AssetPackages.Services;
using Engine;
using Main_Tests.Storage;

namespace Main_Tests.Patch;

public sealed class PackageServicesTests(LocalSaveFixture fixture) : IDisposable, IClassFixture<LocalSaveFixture>
{
    private readonly EnginePlayer _player = fixture.StartPlayer();

    public void Dispose()
    {
        // The flag is kept in the class's folder: forget it before the player saves its settings.
        LocalSave.DeleteKey("GM");
        _player.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, "https://cdn.test/CDN/Android/v1.0")]
    [InlineData(RuntimePlatform.IPhone, false, "https://cdn.test/CDN/IPhone/v1.0")]
    [InlineData(RuntimePlatform.WebGL, false, "https://cdn.test/CDN/WebGL/v1.0")]
    [InlineData(RuntimePlatform.LinuxDesktop, false, "https://cdn.test/CDN/PC/v1.0")]
    [InlineData(RuntimePlatform.WindowsDesktop, false, "https://cdn.test/CDN/PC/v1.0")]
    [InlineData(RuntimePlatform.Android, true, "https://cdn.test/CDN/Android/gm-7")]
    public void ContentServerAddressFollowsPlatformAndGM(RuntimePlatform platform, bool gm, string expected)
    {
        // The address is made of resCDN, a platform folder and a version. Both desktop platforms
        // share the folder PC, and the GM flag swaps resVer for resVerGM, so the last row ends in
        // gm-7 instead of v1.0.
        AppEnvironment.Platform = platform;
        LocalSave.DeleteKey("GM");
        HotFixBridge.GM = gm;
        HotFixBridge.mVersionData = new VersionData { resCDN = "https://cdn.test", resVer = "v1.0", resVerGM = "gm-7" };

        string address = new FsmInitialize().GetHostServerURL();

        Assert.Equal(expected, address);
        var remote = new FsmInitialize.RemoteServices(address, address);
        // The file name is appended after one slash exactly as given: the space and the question
        // mark are not escaped.
        Assert.Equal(expected + "/a b?.bundle", remote.GetRemoteMainURL("a b?.bundle"));
        Assert.Equal(expected + "/F", ((IRemoteAddresses)remote).FallbackUrl("F"));
    }

    [Fact]
    public void DecodingAndDeliveryServicesAnswerAsTheBuildExpects()
    {
        var decryption = new FsmInitialize.GameDecryptionServices();
        var info = new BundleFileInfo("b", Path.Combine(fixture.Folder, "missing.bundle"));
        // The offset is answered for a path that does not exist, so it cannot depend on the file's
        // content.
        Assert.Equal(32ul, ((IBundleDecoder)decryption).FileOffset(info));
        Assert.Equal(1024u, ((IBundleDecoder)decryption).ReadBufferSize());
        Assert.Throws<NotImplementedException>(() => ((IBundleDecoder)decryption).LoadIntoMemory(info));
        // Opening the stream does reach for the file, hence the different exception from the
        // in-memory load above.
        Assert.Throws<FileNotFoundException>(() => ((IBundleDecoder)decryption).OpenDecodingStream(info));

        IDeliveredFileQuery delivery = new FsmInitialize.DefaultDeliveryQueryServices();
        Assert.False(delivery.IsDelivered("DefaultPackage", "a.bundle"));
        Assert.Throws<NotImplementedException>(() => delivery.DeliveredFilePath("DefaultPackage", "a.bundle"));
    }

    [Fact]
    public void BuildinFilesAreMatchedExactlyAndAMissingListMeansNone()
    {
        // The folder and the loaded list are this test's player's.
        string folder = Path.Combine(fixture.Folder, "builtin");
        Directory.CreateDirectory(folder);
        BuiltinResources.Root = folder;
        // With no manifest in the folder the answer is false, not an exception.
        Assert.False(((IBuildinFileQuery)new GameQueryServices()).IsBuildin("DefaultPackage", "ui.bundle"));

        File.WriteAllText(Path.Combine(folder, "BuildinFileManifest.json"), """{ "BuildinFiles": ["ui.bundle", "ui.bundle", "Code.bundle"] }""");
        // The list is looked for once: written later, it is not seen until the helper is reset.
        Assert.False(StreamingAssetsHelper.FileExists("DefaultPackage", "ui.bundle"));
        StreamingAssetsHelper.Reset();

        // The package name plays no part in the match, and the name listed twice in the manifest
        // does no harm.
        Assert.True(StreamingAssetsHelper.FileExists("any package", "ui.bundle"));
        Assert.True(new GameQueryServices().QueryStreamingAssets("DefaultPackage", "Code.bundle"));
        Assert.False(StreamingAssetsHelper.FileExists("DefaultPackage", "code.bundle"));
        Assert.False(StreamingAssetsHelper.FileExists("DefaultPackage", "UI.bundle"));
    }
}
