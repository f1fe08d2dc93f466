using AssetPackages.Tests.Chunks;
using AssetPackages.Tests.Runtime;
using AssetPackages.Transfer;
using ContentServer;

namespace AssetPackages.Tests.Transfer;

/// <summary>A first install of many small bundles: ranges of a pack that carry many bundles at once, and what must hold for them.</summary>
public sealed class SharedRangeTests
{
    private const int Bundles = 300;

    /// <summary>Many small bundles (a few KiB each, some compressible), one folder each.</summary>
    private static ChunkedContent ManySmall(TestTree tree)
    {
        var content = new ChunkedContent(tree);
        var random = new Random(7);
        for (int i = 0; i < Bundles; i++)
        {
            byte[] bytes = i % 3 == 0
                ? System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, random.Next(100, 400)).Select(k => $"{{\"id\":{i * 1000 + k},\"hp\":{k * 7 % 900}}},")))
                : ChunkedContent.Random(random.Next(2_000, 12_000), i);
            content.Write($"b{i:D3}/data{i:D3}.bytes", bytes);
        }
        return content;
    }

    private static PackageDownloader Begin(PackageDownloader downloader)
    {
        downloader.BeginDownload();
        return downloader;
    }

    private static IEnumerable<RequestRecord> PackRequests(ContentServerHost server) =>
        server.Requests.Where(r => r.Path.EndsWith(".pack", StringComparison.Ordinal));

    private static void AssertCachedAsBuilt(PackageRig rig, AssetPackage package, ManifestBundle bundle) =>
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), bundle.FileName)), File.ReadAllBytes(package.CachedFilePath(bundle.FileName)!));

    /// <summary>How many blocks of the package's block size its packs make.</summary>
    private static long Blocks(PackageRig rig, PackageManifest manifest)
    {
        int block = RangePlan.BlockBytesFor(manifest.Bundles.Sum(b => b.Size));
        return manifest.Packs.Sum(p => (new FileInfo(Path.Combine(rig.Tree.Root, "CDN", "PC", "chunks", p)).Length + block - 1) / block);
    }

    [Fact]
    public async Task AFirstInstallOfManySmallBundlesAsksForItsPacksByBytesNotOnceABundle()
    {
        await using var rig = PackageRig.Start();
        using var content = ManySmall(rig.Tree);
        var built = content.Build("v1");
        var package = rig.HostPackage("v1");
        rig.Server.ClearRequests();

        rig.Succeeds(Begin(package.CreateDownloader(10, 1)));

        foreach (var bundle in built.Manifest.Bundles) AssertCachedAsBuilt(rig, package, bundle);
        // No byte asked twice, each ask an aligned block or needed bytes.
        var asks = Chunks.PackAsks.Check(rig, built.Manifest, built.Manifest.Bundles.SelectMany(b => b.Chunks!));
        long blocks = Blocks(rig, built.Manifest);
        // One request per block of the packs at most, not one per bundle; and a small package still fills the slots.
        Assert.True(asks.Count <= blocks, $"{asks.Count} pack requests for {Bundles} bundles in {blocks} blocks");
        Assert.True(asks.Count >= 10, $"{asks.Count} pack requests for 10 request slots");
    }

    [Fact]
    public async Task AnUpdateOfBundlesWhoseNewChunksShareBlocksAsksEachByteOnce()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        for (int i = 0; i < 4; i++) content.Write($"art{i}/art{i}.bytes", ChunkedContent.Random(1 << 20, i));
        var v1 = content.Build("v1").Manifest;
        rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(4, 0)));
        // Each bundle keeps most of its chunks and gets 600 KB of new ones, back to back with the others' in a new pack.
        for (int i = 0; i < 4; i++)
        {
            byte[] bytes = content.Read($"art{i}/art{i}.bytes");
            ChunkedContent.Random(600_000, 10 + i).CopyTo(bytes, 200_000);
            content.Write($"art{i}/art{i}.bytes", bytes);
        }
        var v2 = content.Build("v2").Manifest;
        rig.Restart();
        var package = rig.HostPackage("v2");
        rig.Server.ClearRequests();

        rig.Succeeds(Begin(package.CreateDownloader(4, 0)));

        foreach (var bundle in v2.Bundles) Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v2"), bundle.FileName)), File.ReadAllBytes(package.CachedFilePath(bundle.FileName)!));
        var had = v1.Bundles.SelectMany(b => b.Chunks!).Select(c => c.Hash).ToHashSet();
        var changed = v2.Bundles.SelectMany(b => b.Chunks!).Where(c => !had.Contains(c.Hash)).ToList();
        // No block asked by two bundles: every needed byte once, in whole blocks of the new pack.
        var asks = Chunks.PackAsks.Check(rig, v2, changed);
        long asked = asks.Sum(a => a.Last - a.First + 1), needed = changed.DistinctBy(c => c.Hash).Sum(c => (long)c.StoredSize);
        Assert.True(asked < needed + RangePlan.BlockBytesFor(v2.Bundles.Sum(b => b.Size)), $"{asked} bytes asked for {needed} needed");
    }

    [Fact]
    public async Task ASharedRangeThatKeepsFailingFailsTheBundlesItCarriedNamedAndTheRetryCompletes()
    {
        await using var rig = PackageRig.Start();
        using var content = ManySmall(rig.Tree);
        var built = content.Build("v1");
        // Every pack answer is cut after 30 KB (every block asked whole is longer), on the main and on the fallback address.
        await using var faulty = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = rig.Tree.Root,
            Faults = [new FaultRule { Path = "*.pack", CutAfterBytes = 30_000 }],
        });
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        parameters.RemoteAddresses = new TestRemote(faulty.Url("CDN/PC/v1").ToString(), faulty.Url("CDN/PC/v1").ToString());
        rig.Succeeds(package.InitializeAsync(parameters));
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        var failing = package.CreateDownloader(10, 1);
        var failed = new List<string>();
        failing.DownloadError = (file, _) => failed.Add(file);

        rig.Fails(Begin(failing));

        // The box names one file the range carried; the log names every one that did not complete, and none is cached.
        // (A bundle carried by two ranges that fail at the same moment is named by both.)
        string named = Assert.Single(failed);
        var lines = rig.Log.Lines.Where(l => l.Contains("the range carrying", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        var carried = built.Manifest.Bundles.Where(b => lines.Exists(line => line.Contains(b.FileName, StringComparison.Ordinal))).ToList();
        Assert.True(carried.Count > 1, string.Join("\n", lines));
        Assert.All(carried, b => Assert.Null(package.CachedFilePath(b.FileName)));
        // What the cut answers did bring in full is cached as built.
        foreach (var bundle in built.Manifest.Bundles.Where(b => package.CachedFilePath(b.FileName) is not null)) AssertCachedAsBuilt(rig, package, bundle);

        // The fallback sound: every range is tried again there and the install completes.
        rig.Restart();
        var again = PackageRig.CreatePackage();
        parameters = rig.Host("v1");
        parameters.RemoteAddresses = new TestRemote(faulty.Url("CDN/PC/v1").ToString(), rig.Base("v1"));
        rig.Succeeds(again.InitializeAsync(parameters));
        rig.Succeeds(again.LoadManifestAsync(built.PackageVersion));
        rig.Succeeds(Begin(again.CreateDownloader(10, 1)));
        foreach (var bundle in built.Manifest.Bundles) AssertCachedAsBuilt(rig, again, bundle);
    }

    [Fact]
    public async Task PausesInsideSharedRangesAreNoAttemptsAndTheInstallGoesOnWhereItStopped()
    {
        await using var rig = PackageRig.Start();
        using var content = ManySmall(rig.Tree);
        var built = content.Build("v1");
        var package = rig.HostPackage("v1");
        rig.Server.SetFaults(new FaultRule { Path = "*.pack", BytesPerSecond = 300_000 });
        rig.Server.ClearRequests();
        // No further attempts: one pause counted as a failed attempt would fail the range's bundles.
        var errors = rig.DownloadWithThreePauses(package.CreateDownloader(4, 0), bytesBetweenPauses: 40_000);

        Assert.Empty(errors);
        foreach (var bundle in built.Manifest.Bundles) AssertCachedAsBuilt(rig, package, bundle);
        // Each resume asks from the first chunk not yet written: one request per block, and again only the four a pause
        // ended, not one a bundle.
        int asks = PackRequests(rig.Server).Count();
        Assert.True(asks <= Blocks(rig, built.Manifest) + 3 * 4, $"{asks} pack requests for {Blocks(rig, built.Manifest)} blocks");
    }

    [Fact]
    public async Task ABundleAStoppedTransferFinishesMeanwhileLeavesTheRangeThatCarriesItToTheOthers()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        // Bundles of one chunk each, back to back in one pack: one range carries them all.
        for (int i = 0; i < 3; i++) content.Write($"s{i}/s{i}.bytes", ChunkedContent.Random(2_000, i));
        var built = content.Build("v1");
        Assert.All(built.Manifest.Bundles, b => Assert.Single(b.Chunks!));
        var package = rig.HostPackage("v1");
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int parts = 0;
        // The first bundle the range writes is held as its part is opened (before the file is made), so it is neither
        // cached nor left as a part when the next download plans; once let go, its stopped transfer finishes it.
        PackageStorage.WriteFault = path =>
        {
            if (path.EndsWith(".part", StringComparison.Ordinal) && Interlocked.Increment(ref parts) == 1)
            {
                held.Set();
                release.Wait();
            }
            return null;
        };
        try
        {
            var first = package.CreateDownloader(10, 0);
            first.BeginDownload();
            rig.StepUntil(() => held.IsSet);
            first.CancelDownload();

            // The next download carries all three in one range again; the held bundle's new transfer waits for the stopped
            // one, finds the file finished and never joins the range: the range must go on with the other two.
            var next = package.CreateDownloader(10, 0);
            Assert.Equal(3, next.TotalDownloadCount);
            next.BeginDownload();
            rig.StepUntil(() => rig.Log.Lines.Any(l => l.EndsWith(": waiting for a stopped transfer of it to close its part", StringComparison.Ordinal)));
            release.Set();
            rig.Fails(first);
            rig.Succeeds(next);
        }
        finally
        {
            release.Set();
            PackageStorage.WriteFault = null;
        }
        foreach (var bundle in built.Manifest.Bundles) AssertCachedAsBuilt(rig, package, bundle);
    }

    [Fact]
    public async Task ACarriedBundleCountsItsChunksAsTheyComeNotOnlyOnceItIsComplete()
    {
        await using var rig = PackageRig.Start();
        using var content = new ChunkedContent(rig.Tree);
        content.Write("big/big.bytes", ChunkedContent.Random(600_000, 1));
        var big = Assert.Single(content.Build("v1").Manifest.Bundles);
        var package = rig.HostPackage("v1");
        rig.Server.SetFaults(new FaultRule { Path = "*.pack", BytesPerSecond = 300_000 });

        var downloader = Begin(package.CreateDownloader(10, 0));
        rig.StepUntil(() => downloader.CurrentDownloadBytes > 0 || downloader.IsDone);

        Assert.Equal(0, downloader.CurrentDownloadCount);
        Assert.InRange(downloader.CurrentDownloadBytes, 1, downloader.TotalDownloadBytes - 1);
        rig.Succeeds(downloader);
        AssertCachedAsBuilt(rig, package, big);
    }

    /// <summary>
    /// The plan outlives its bundles (a later run still holds one an earlier run completed): a carried bundle that ended
    /// holds no transfer any more.
    /// </summary>
    [Fact]
    public async Task ACarriedBundleThatEndedLetsGoOfItsTransfer()
    {
        await using var rig = PackageRig.Start();
        using var content = ManySmall(rig.Tree);
        var built = content.Build("v1");
        var package = rig.HostPackage("v1");

        // Made, not begun: it indexes the cached chunks, which the plan needs.
        package.CreateDownloader(10, 0);
        var (_, runs) = package.PlanDownloads(built.Manifest.Bundles, 0, TimeSpan.FromSeconds(30));
        var downloads = runs.SelectMany(package.BeginCarried).ToList();
        await Task.WhenAll(runs.Select(r => r.RunAsync()));
        Assert.All(await Task.WhenAll(downloads.Select(d => d.Task)), error => Assert.Null(error));

        var carried = runs.SelectMany(r => r.Carried).Distinct().ToList();
        Assert.NotEmpty(carried);
        Assert.All(carried, c => Assert.Null(c.Download));
        foreach (var c in carried) AssertCachedAsBuilt(rig, package, c.Bundle);
    }
}
