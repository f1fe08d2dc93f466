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

    [Fact]
    public async Task SwitchingTheResourceVersionBackToAnOlderSequenceIsRefused()
    {
        await using var rig = PackageRig.Start();
        var settings = new Engine.StoredSettings(Path.Combine(rig.DataRoot, "settings.json"));
        HostParameters Bound(string resVer)
        {
            var parameters = rig.Host(resVer);
            parameters.ManifestPlatform = "PC";
            parameters.ManifestResourceVersion = resVer;
            parameters.ManifestSequenceSettings = settings;
            return parameters;
        }
        rig.Tree.Write("v1", Levels());
        rig.Tree.Write("v2", Levels("second"));
        File.WriteAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "DefaultPackage.version"), VersionFile.Write("v1"));
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(Bound("v2")));
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        Assert.Equal("2", settings.GetString("AssetPackages/DefaultPackage/PC/manifestSequence"));

        // The version document names the older resource version again: its validly signed root is not activated.
        rig.Restart();
        package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(Bound("v1")));
        Assert.Null(package.ActiveManifest);
        var refused = rig.Fails(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        Assert.Contains("has sequence 1, older than sequence 2 that ran before", refused.Error);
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
