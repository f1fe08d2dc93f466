namespace AssetPackages.Tests.Runtime;

/// <summary>The metadata as a signed root of parts on a real server: what an update fetches, rollback, expiry and damaged local copies.</summary>
public sealed class ManifestTreeTests
{
    private static TestTree.Bundle[] Levels(string changed = "first") =>
        Enumerable.Range(0, 40).Select(i => new TestTree.Bundle($"level{i}.bundle", LoadMethod.Plain, [TestTree.Text("level" + i, i == 7 ? changed : "level " + i)])).ToArray();

    [Fact]
    public async Task AnUpdateFetchesTheRootAndOnlyThePartsThePlayerLacks()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.PartCount = 8;
        rig.Tree.Write("v1", Levels());
        var package = rig.HostPackage("v1");
        Assert.Equal(8, rig.CountRequests(".part", 8));
        var first = package.CreateDownloader(10, 0);
        first.BeginDownload();
        rig.Succeeds(first);

        // v2 changes one bundle, in the same folder.
        rig.Tree.WriteInto("v1", "v2", Levels("second"));
        rig.Server.ClearRequests();

        rig.Succeeds(package.LoadManifestAsync("v2"));
        Assert.Equal("v2", package.ActiveVersion);
        Assert.Equal(1, rig.CountRequests(".part", 1));
        Assert.Equal(1, rig.CountRequests(".manifest", 1));
        var download = package.CreateDownloader(10, 0);
        Assert.Equal(["level7.bundle"], download.Files.Select(f => f.FileName));
    }

    [Fact]
    public async Task AnExpiredRootIsNeverActivatedYetACachedGameStartsOfflineOnIt()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Expires = rig.Clock.GetUtcNow().AddDays(1);
        rig.Tree.Write("v1", Levels());
        var package = rig.HostPackage("v1");
        var download = package.CreateDownloader(10, 0);
        download.BeginDownload();
        rig.Succeeds(download);

        // Two days later a replayed (or forgotten) root past its expiry is refused; v1 stays.
        rig.Clock.Advance(TimeSpan.FromDays(2));
        rig.Tree.WriteInto("v1", "v2", Levels("second"));
        var refused = rig.Fails(package.LoadManifestAsync("v2"));
        Assert.Contains("expired at", refused.Error);
        Assert.Equal("v1", package.ActiveVersion);

        // Without a network, the next start runs on the cached v1, expired as it is.
        rig.Restart();
        var offline = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        parameters.RemoteAddresses = new TestRemote(RefusedPort.Shared.Url("CDN/PC/v1"), RefusedPort.Shared.Url("CDN/PC/v1"));
        rig.Succeeds(offline.InitializeAsync(parameters));
        Assert.Equal("v1", offline.ActiveVersion);
        rig.Fails(offline.FetchNewestVersionAsync());
        Assert.Equal("level 3", rig.Succeeds(offline.LoadAssetAsync<RawAsset>("level3")).GetAssetObject<RawAsset>()!.Text);
    }

    /// <summary>Host parameters bound to the PC platform and <paramref name="resVer"/>, keeping the floor in <paramref name="settings"/>.</summary>
    private static HostParameters Bound(PackageRig rig, Engine.StoredSettings settings, string resVer)
    {
        var parameters = rig.Host(resVer);
        parameters.ManifestPlatform = "PC";
        parameters.ManifestResourceVersion = resVer;
        parameters.ManifestSequenceSettings = settings;
        return parameters;
    }

    private static string FloorKey(System.Security.Cryptography.ECDsa key) => ManifestBinding.FloorKey(TestTree.Package, "PC", key);

    /// <summary>A fresh start on the same folders, bound to <paramref name="resVer"/>, loading the newest version the server names.</summary>
    private static (AssetPackage Package, LoadManifestOperation Load) StartAndLoad(PackageRig rig, Engine.StoredSettings settings, string resVer)
    {
        rig.Restart();
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(Bound(rig, settings, resVer)));
        return (package, rig.Run(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion)));
    }

    [Fact]
    public async Task SwitchingTheResourceVersionBackToAnOlderSequenceIsRefused()
    {
        await using var rig = PackageRig.Start();
        var settings = new Engine.StoredSettings(Path.Combine(rig.DataRoot, "settings.json"));
        rig.Tree.Write("v1", Levels());
        rig.Tree.Write("v2", Levels("second"));
        File.WriteAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "DefaultPackage.version"), VersionFile.Write("v1"));
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(Bound(rig, settings, "v2")));
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        Assert.Equal("2", settings.GetString(FloorKey(rig.Tree.SigningKey)));

        // The version document names the older resource version again: its validly signed root is not activated.
        var (back, refused) = StartAndLoad(rig, settings, "v1");
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains("has sequence 1, older than sequence 2 that ran before", refused.Error);
        Assert.Null(back.ActiveManifest);
    }

    [Fact]
    public async Task TheFloorIsKeptPerSigningKeyAndAnInstalledPlayersFloorGoesOverToItsOwnKey()
    {
        await using var rig = PackageRig.Start();
        var settings = new Engine.StoredSettings(Path.Combine(rig.DataRoot, "settings.json"));
        var first = rig.Tree.SigningKey;
        using var second = ManifestSignature.CreateKey();
        rig.Tree.Write("v1", Levels());
        rig.Tree.Write("v2", Levels("second"));
        rig.Succeeds(StartAndLoad(rig, settings, "v2").Load);
        // As a player installed before floors were per key keeps it.
        settings.DeleteKey(FloorKey(first));
        settings.SetString(ManifestBinding.FloorKey(TestTree.Package, "PC", null), "2");

        // Another checkout signs its own v1 with sequence 1: the floor the first key's cached v2 set does not block it.
        rig.Tree.SigningKey = second;
        rig.Tree.NextSequence = 1;
        rig.Tree.Write("v1", Levels("other"));
        rig.Succeeds(StartAndLoad(rig, settings, "v1").Load);
        Assert.Equal("1", settings.GetString(FloorKey(second)));

        // The first key's old sequence 1 is still refused: its floor went over to its own key.
        rig.Tree.SigningKey = first;
        rig.Tree.NextSequence = 1;
        rig.Tree.Write("v1", Levels());
        var refused = StartAndLoad(rig, settings, "v1").Load;
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains("has sequence 1, older than sequence 2 that ran before", refused.Error);

        // And the second key's own floor holds for it: after its sequence 3, its sequence 1 is refused.
        rig.Tree.SigningKey = second;
        rig.Tree.NextSequence = 3;
        rig.Tree.Write("v2", Levels("third"));
        rig.Succeeds(StartAndLoad(rig, settings, "v2").Load);
        rig.Tree.NextSequence = 1;
        rig.Tree.Write("v1", Levels("other"));
        refused = StartAndLoad(rig, settings, "v1").Load;
        Assert.Contains("has sequence 1, older than sequence 3 that ran before", refused.Error);
    }

    [Fact]
    public async Task ADamagedCachedPartIsDroppedAndOnlyItIsFetchedAgain()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.PartCount = 4;
        rig.Tree.Write("v1", Levels());
        var package = rig.HostPackage("v1");
        string part = Path.Combine(rig.CacheFolder, "manifests", package.ActiveManifest!.PartFileNames[2]);
        byte[] bytes = File.ReadAllBytes(part);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(part, bytes);

        rig.Restart();
        rig.Server.ClearRequests();
        package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
        Assert.Null(package.ActiveManifest);
        Assert.Contains(rig.Log.Lines, l => l.Contains("the stored manifest is not usable", StringComparison.Ordinal));
        rig.Succeeds(package.LoadManifestAsync("v1"));
        Assert.Equal(1, rig.CountRequests(".part", 1));
        Assert.Equal(0, rig.CountRequests(".manifest", 0));
        Assert.NotEqual(bytes, File.ReadAllBytes(part));
    }
}
