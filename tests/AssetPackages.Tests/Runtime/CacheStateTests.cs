/*
 * Starts a package several times over one cache folder and checks what a downloader or a prune
 * finds after files are deleted or added behind its back. Each test first downloads v1 completely,
 * then uses Started to restart the rig and load v1 again. The unchanged starts come first, so the
 * later change is tested against a cache already found in order.
 */
namespace AssetPackages.Tests.Runtime;

/// <summary>A start where nothing changed skips listing the cache; any file that came or went since makes it look again.</summary>
public sealed class CacheStateTests
{
    private static readonly TestTree.Bundle[] Two =
    [
        new("a.bundle", LoadMethod.Plain, [TestTree.Text("a", "A")]),
        new("b.bundle", LoadMethod.Plain, [TestTree.Text("b", "B")]),
    ];

    /// <summary>
    /// Restarts the rig but keeps its cache folder, then initializes before loading the manifest;
    /// the caller gets a package ready for a downloader or a prune.
    /// </summary>
    private static AssetPackage Started(PackageRig rig)
    {
        rig.Restart();
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
        rig.Succeeds(package.LoadManifestAsync("v1"));
        return package;
    }

    [Fact]
    public async Task ABundleRemovedAfterTheCacheWasFoundCompleteIsFetchedAgain()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Two);
        var package = rig.HostPackage("v1");
        var download = package.CreateDownloader(10, 0);
        download.BeginDownload();
        rig.Succeeds(download);
        // Found complete (and noted so), then found complete again from the note.
        Assert.Equal(0, Started(rig).CreateDownloader(10, 0).TotalDownloadCount);
        Assert.Equal(0, Started(rig).CreateDownloader(10, 0).TotalDownloadCount);

        File.Delete(rig.CachedBundleFiles()[0]);
        // One of the two bundles is gone and the other is still cached, so exactly one is left to
        // fetch.
        Assert.Equal(1, Started(rig).CreateDownloader(10, 0).TotalDownloadCount);
    }

    [Fact]
    public async Task AFileLeftInTheCacheAfterACleanUpIsRemovedByTheNext()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Two);
        var package = rig.HostPackage("v1");
        var download = package.CreateDownloader(10, 0);
        download.BeginDownload();
        rig.Succeeds(download);
        rig.Succeeds(package.PruneCacheAsync());
        Assert.Equal(0, rig.Succeeds(Started(rig).PruneCacheAsync()).RemovedCount);

        // A name that no bundle of v1 has, so the next prune must remove this file alone and count
        // 1.
        string stray = Path.Combine(rig.CacheFolder, "bundles", new string('e', 64));
        File.WriteAllText(stray, "left by an older version");
        Assert.Equal(1, rig.Succeeds(Started(rig).PruneCacheAsync()).RemovedCount);
        Assert.False(File.Exists(stray));
    }
}
