/*
 * Checks that a launch whose bundles are built from chunks announces and counts the bytes it will
 * really fetch. The server is started with chunked content, and the test reads the published
 * manifest to work out the expected figures. It launches once with nothing cached, then publishes
 * an update and launches again over the same data folder, so the second launch depends on what the
 * first one cached.
 */
using AssetPackages.Format;

namespace EndToEnd_Tests.Launch;

public sealed class ChunkedLaunchTests : IAsyncLifetime
{
    private LaunchServer _server = null!;

    public async Task InitializeAsync() => _server = await LaunchServer.StartAsync(chunks: true);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Follows the same two files a client needs: the version file names the newest version, and
    /// that version names the manifest to read.
    /// </summary>
    private PackageManifest Newest()
    {
        string folder = Path.Combine(_server.Tree, "CDN", "PC", "v1.0");
        Assert.True(VersionFile.TryParse(File.ReadAllBytes(Path.Combine(folder, PackageFiles.VersionFileName("DefaultPackage"))), out string version, out _));
        return ManifestPublication.ReadPublished(Path.Combine(folder, PackageFiles.ManifestFileName("DefaultPackage", version)));
    }

    /// <summary>The found-files box and the progress count what will be fetched: stored chunk bytes, not bundle sizes; files stay bundles.</summary>
    private void Launch(int expectedCount, long expectedBytes)
    {
        using var session = new LaunchSession(_server);
        var box = session.WaitForBox("the found-files box");
        var found = Assert.Single(session.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        Assert.Equal(expectedCount, found.TotalCount);
        Assert.Equal(expectedBytes, found.TotalSizeBytes);
        Assert.Equal(PatchWindow.FoundFilesText(found.TotalCount, found.TotalSizeBytes), box.ContentText);
        LaunchSession.Confirm(box);
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");
        var progress = session.DownloadProgress();
        Assert.Equal(found.TotalCount, progress[^1].CurrentDownloadCount);
        Assert.Equal(found.TotalSizeBytes, progress[^1].CurrentDownloadSizeBytes);
        // A request for a whole bundle would mean the chunks were bypassed, whatever the counts
        // say.
        Assert.DoesNotContain(_server.Host.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFoundFilesBoxCountsTheBytesToFetchOnTheFirstStartAndOnAnUpdate()
    {
        var first = Newest();
        // A chunk shared by several bundles is fetched once, so it is counted once by its hash:
        // two bundles that share a 10-byte chunk add 10, not 20.
        long stored = first.Bundles.SelectMany(b => b.Chunks!).DistinctBy(c => c.Hash).Sum(c => (long)c.StoredSize);
        // Makes sure the two ways of counting differ, or the byte check in Launch could not tell
        // them apart.
        Assert.True(stored < first.Bundles.Sum(b => b.Size));
        Launch(first.Bundles.Count, stored + (first.Dictionary?.Size ?? 0));

        // An update adds one bundle; the others are cached already, and the dictionary too.
        var blob = new byte[300_000];
        // The fixed seed gives the same blob on each run.
        new Random(3).NextBytes(blob);
        _server.Content.WriteBytes("extra/blob.bytes", blob);
        var update = _server.Content.Build("PC", "v1.0", chunks: true).Manifest;
        var extra = Assert.Single(update.Bundles, b => b.FileName.StartsWith("extra_", StringComparison.Ordinal));
        // Leaves the second launch to be judged by its own requests.
        _server.Host.ClearRequests();
        Launch(1, extra.Chunks!.Sum(c => (long)c.StoredSize));
    }
}
