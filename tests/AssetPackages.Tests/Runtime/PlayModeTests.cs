/*
 * Takes a package through its play modes: host, offline, web and editor simulation. A test starts
 * a PackageRig, initializes a package with the parameters of one mode, loads a manifest and then
 * checks where files come from and what is left on disk. That order matters, since assets are
 * loaded and downloaders created only after the manifest is in. The server modes read the version
 * folder written by the rig's tree, Ship copies files from there into the application's folder,
 * and the simulation builds from a plain content folder instead.
 */
using System.Text;
using Engine;

namespace AssetPackages.Tests.Runtime;

public sealed class PlayModeTests
{
    /// <summary>
    /// Answers from the given names alone, without looking at the disk or the package name, so a
    /// test must list just what it has shipped.
    /// </summary>
    private sealed class ListedBuildin(params string[] names) : IBuildinFileQuery
    {
        public bool IsBuildin(string packageName, string fileName) => names.Contains(fileName);
    }

    /// <summary>
    /// The two texts differ, so an assertion on the loaded text also shows which bundle was read.
    /// </summary>
    private static readonly TestTree.Bundle[] Two =
    [
        new("shipped.bundle", LoadMethod.FileOffset, [TestTree.Text("shipped", "inside the app")]),
        new("remote.bundle", LoadMethod.Stream, [TestTree.Text("remote", "from the server")]),
    ];

    /// <summary>Copies a version's files into the application's build-in folder (with a manifest, the parts it names).</summary>
    private static void Ship(PackageRig rig, string version, params string[] files)
    {
        // One flat folder per package: the parts land beside the manifest here, while in the
        // content tree they have a folder of their own.
        string target = Path.Combine(rig.StreamingFolder, PackageDefaults.BuildinRootFolder, TestTree.Package);
        Directory.CreateDirectory(target);
        string folder = rig.Tree.VersionFolder(version);
        foreach (string file in files)
        {
            File.Copy(Path.Combine(folder, file), Path.Combine(target, file), true);
            // The ordinal match on the end lets DefaultPackage_v1.manifest through but not
            // DefaultPackage_v1.manifest.sig, which is only copied.
            if (!file.EndsWith(".manifest", StringComparison.Ordinal)) continue;
            // The part names are known only from the manifest root, so it is read here rather than
            // having callers list them.
            foreach (var part in ManifestRoot.Read(File.ReadAllBytes(Path.Combine(folder, file))).Parts)
                File.Copy(Path.Combine(ManifestPublication.PartsFolderOf(folder), part.FileName), Path.Combine(target, part.FileName), true);
        }
    }

    /// <summary>
    /// The same package object is used throughout: two failed attempts must leave it able to
    /// initialize, and a third one that succeeds must then refuse a repeat.
    /// </summary>
    [Fact]
    public async Task ASecondInitializationAfterAFailureStartsClean()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Two);
        var package = PackageRig.CreatePackage();
        var noKey = rig.Host("v1");
        noKey.ManifestPublicKeyPem = null;
        Assert.Contains("public key", rig.Fails(package.InitializeAsync(noKey)).Error);
        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);

        // A key that is present but unreadable fails with a message of its own, apart from the
        // missing key above.
        var badKey = rig.Host("v1");
        badKey.ManifestPublicKeyPem = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----";
        Assert.Contains("P-256", rig.Fails(package.InitializeAsync(badKey)).Error);

        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
        Assert.Same(package, AssetPackageManager.FindPackage(TestTree.Package));
        Assert.Contains("initialized already", rig.Fails(package.InitializeAsync(rig.Host("v1"))).Error);
        // The refused repeat must not take back the state reached by the successful attempt.
        Assert.True(package.IsInitialized);
        Assert.Null(AssetPackageManager.FindPackage("Other"));
        Assert.Throws<InvalidOperationException>(() => AssetPackageManager.CreatePackage(TestTree.Package));
    }

    [Fact]
    public async Task HostModeLeavesBuildinFilesOutOfTheDownloadAndLoadsThemFromTheApplication()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Two);
        // Only the bundle is shipped, so the manifest still has to come from the server.
        Ship(rig, "v1", "shipped.bundle");
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        parameters.BuildinFileQuery = new ListedBuildin("shipped.bundle");
        rig.Succeeds(package.InitializeAsync(parameters));
        rig.Succeeds(package.LoadManifestAsync("v1"));

        var downloader = package.CreateDownloader(10, 0);
        Assert.Equal(["remote.bundle"], downloader.Files.Select(f => f.FileName));
        // The synchronous load works with nothing downloaded, because the bundle is already on
        // disk; the null path below shows it was not copied into the cache either.
        Assert.Equal("inside the app", package.LoadAsset<RawAsset>("shipped").GetAssetObject<RawAsset>()!.Text);
        Assert.Null(package.CachedFilePath("shipped.bundle"));
    }

    [Fact]
    public async Task OfflineModeReadsOnlyTheBuildinFiles()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Two);
        var package = PackageRig.CreatePackage();
        // The same parameters serve both attempts, so only the files shipped in between can turn
        // the failure into a success.
        var offline = new OfflineParameters { BundleDecoder = new XorTestDecoder(), ManifestPublicKeyPem = rig.Tree.PublicKeyPem };
        Assert.Contains("no build-in version file", rig.Fails(package.InitializeAsync(offline)).Error);

        // Offline needs the version file, the manifest with its signature and both bundles; Ship
        // adds the parts.
        Ship(rig, "v1", "DefaultPackage.version", "DefaultPackage_v1.manifest", "DefaultPackage_v1.manifest.sig", "shipped.bundle", "remote.bundle");
        // Makes the empty request list at the end speak for the successful offline run only.
        rig.Server.ClearRequests();
        rig.Succeeds(package.InitializeAsync(offline));
        Assert.Equal("v1", rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion);
        rig.Succeeds(package.LoadManifestAsync("v1"));
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalDownloadCount);
        Assert.Equal("from the server", rig.Succeeds(package.LoadAssetAsync<RawAsset>("remote")).GetAssetObject<RawAsset>()!.Text);
        Assert.Empty(rig.Server.Requests);
        Assert.False(Directory.Exists(rig.CacheFolder));
    }

    [Fact]
    public async Task WebModeKeepsNothingAfterTheRun()
    {
        await using var rig = PackageRig.Start();
        // Left by a run that ended without shutting down (no such process now).
        string stale = Path.Combine(Path.GetTempPath(), "patchbay-session", "999999999-dead", TestTree.Package);
        Directory.CreateDirectory(stale);
        rig.Tree.Write("v1", Two);
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(new WebParameters
        {
            ManifestPublicKeyPem = rig.Tree.PublicKeyPem,
            BundleDecoder = new XorTestDecoder(),
            RemoteAddresses = new TestRemote(rig.Base("v1"), rig.Base("v1")),
        }));
        // The inner fetch runs to its end first, as its result names the version to load.
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        var downloader = package.CreateDownloader(10, 0);
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        rig.Succeeds(downloader);
        // Two steps up from the file: first the folder that holds it, then that folder's parent,
        // which is the one expected to vanish.
        string session = Path.GetDirectoryName(Path.GetDirectoryName(package.CachedFilePath("remote.bundle"))!)!;
        Assert.StartsWith(Path.GetTempPath(), session);
        Assert.Equal("from the server", package.LoadAsset<RawAsset>("remote").GetAssetObject<RawAsset>()!.Text);
        Assert.False(Directory.Exists(rig.CacheFolder));
        Assert.False(Directory.Exists(stale));

        // Ends the first player and starts another on the same data folders; the session folder
        // must be gone afterwards.
        rig.Restart();
        Assert.False(Directory.Exists(session));
    }

    [Fact]
    public async Task EditorSimulationLoadsStraightFromTheContentFolder()
    {
        await using var rig = PackageRig.Start();
        string content = Path.Combine(rig.DataRoot, "content");
        Directory.CreateDirectory(Path.Combine(content, "ui"));
        // The asset is later asked for as "Launch": neither the subfolder nor the .template.json
        // ending is part of its key.
        File.WriteAllText(Path.Combine(content, "ui", "Launch.template.json"), "{\"name\":\"Launch\",\"children\":[{\"name\":\"Panel\"}]}");
        // Only the last ending is dropped here, so the key is "Assembly-CSharp.dll".
        File.WriteAllBytes(Path.Combine(content, "Assembly-CSharp.dll.bytes"), [1, 2, 3]);
        // A file whose name starts with a dot gets no key, which the failing load at the end
        // checks.
        File.WriteAllText(Path.Combine(content, ".hidden"), "skip");
        AssetPackageManager.SimulationContentFolder = content;
        try
        {
            var package = PackageRig.CreatePackage();
            // The content folder is set before this call, which is given only the package name.
            string manifestPath = AssetPackageManager.SimulateBuild(TestTree.Package);
            Assert.True(File.Exists(manifestPath));
            rig.Succeeds(package.InitializeAsync(new EditorSimulationParameters(manifestPath)));
            Assert.Equal("Simulate", rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion);
            rig.Succeeds(package.LoadManifestAsync("Simulate"));
            Assert.Equal(0, package.CreateDownloader(10, 3).TotalDownloadCount);

            Assert.Equal([1, 2, 3], rig.Succeeds(package.LoadAssetAsync<RawAsset>("Assembly-CSharp.dll")).GetAssetObject<RawAsset>()!.Bytes);
            var template = package.LoadAsset<SceneTemplate>("Launch").GetAssetObject<SceneTemplate>()!;
            Assert.NotNull(template.Instantiate().FindChild("Panel"));
            Assert.Contains("\".hidden\"", rig.Fails(package.LoadAssetAsync<RawAsset>(".hidden")).Error);
        }
        finally
        {
            // Put back even when an assertion throws, so the folder does not stay set past this
            // test.
            AssetPackageManager.SimulationContentFolder = null;
        }
    }
}
