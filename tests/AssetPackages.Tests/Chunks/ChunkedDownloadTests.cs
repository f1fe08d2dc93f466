using System.Text;
using System.Text.Json.Nodes;
using AssetPackages.Tests.Runtime;
using AssetPackages.Transfer;
using ContentServer;

namespace AssetPackages.Tests.Chunks;

public sealed class ChunkedDownloadTests
{
    private static string PackPath(string pack) => "/CDN/PC/chunks/" + pack;

    /// <summary>
    /// Looks up each bundle of the manifest in the cache and compares it byte for byte with the
    /// built file. A bundle that is not cached fails the check.
    /// </summary>
    private static void AssertCachedLikeTheTree(PackageRig rig, AssetPackage package, PackageManifest manifest, string resVer)
    {
        foreach (var bundle in manifest.Bundles)
        {
            string? cached = package.CachedFilePath(bundle.FileName);
            Assert.NotNull(cached);
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder(resVer), bundle.FileName)), File.ReadAllBytes(cached));
        }
    }

    /// <summary>The bytes of every pack range the server was asked for: what a player pays for.</summary>
    private static long AskedPackBytes(PackageRig rig) =>
        rig.Server.Requests.Where(r => r.Path.EndsWith(".pack", StringComparison.Ordinal) && r.Range is not null)
            .Sum(r => { var span = r.Range!["bytes=".Length..].Split('-'); return long.Parse(span[1]) - long.Parse(span[0]) + 1; });

    /// <summary>
    /// A chunk used in several places, or by several bundles, counts once because it is told apart
    /// by its hash.
    /// </summary>
    private static long DistinctStoredBytes(IEnumerable<ManifestBundle> bundles) =>
        bundles.SelectMany(b => b.Chunks!).DistinctBy(c => c.Hash).Sum(c => (long)c.StoredSize);

    [Fact]
    public async Task AFirstInstallReadsThePacksByRangeAndCachesEveryBundleAsBuilt()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        var package = rig.HostPackage("v1");
        rig.Server.ClearRequests();

        var downloader = package.CreateDownloader(10, 2);
        Assert.Equal(built.Manifest.Bundles.Count, downloader.TotalDownloadCount);
        var dictionary = built.Manifest.Dictionary;
        Assert.NotNull(dictionary);
        Assert.Equal(DistinctStoredBytes(built.Manifest.Bundles) + dictionary.Size, downloader.TotalDownloadBytes);
        Assert.True(downloader.TotalDownloadBytes < built.Manifest.Bundles.Sum(b => b.Size), "compressed chunks cost less than the files");
        downloader.BeginDownload();
        rig.Succeeds(downloader);

        AssertCachedLikeTheTree(rig, package, built.Manifest, "v1");
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        var packRequests = rig.Server.Requests.Where(r => r.Path.EndsWith(".pack", StringComparison.Ordinal)).ToList();
        Assert.All(packRequests, r => Assert.Equal(206, r.Status));
        Assert.True(packRequests.Count < built.Manifest.Bundles.Sum(b => b.Chunks!.Count) / 3, $"{packRequests.Count} requests: adjacent chunks share one");
        PackAsks.Check(rig, built.Manifest, built.Manifest.Bundles.SelectMany(b => b.Chunks!));
        Assert.InRange(AskedPackBytes(rig), 1, 2 * DistinctStoredBytes(built.Manifest.Bundles));
        Assert.Single(rig.Server.Requests, r => r.Path == PackPath(dictionary.Name));
        Assert.True(File.Exists(Path.Combine(rig.CacheFolder, dictionary.Name)));
        Assert.Equal("hello", Encoding.UTF8.GetString(rig.Succeeds(package.LoadAssetAsync<RawAsset>("hello")).GetAssetObject<RawAsset>()!.Bytes));
    }

    [Fact]
    public async Task AnUpdateFetchesOnlyTheChunksThatChangedAndCountsOnlyThose()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var v1 = content.Build("v1");
        var first = rig.HostPackage("v1");
        rig.Succeeds(Begin(first.CreateDownloader(10, 2)));
        content.Edit("big/blob.bytes", 300_000, 137, 9);
        var built = content.Build("v2");
        var v2 = built.Manifest;
        rig.Restart();
        rig.Server.ClearRequests();
        var package = rig.HostPackage("v2");

        // Metadata: the parts v1 lacks and nothing else; of the big bundle's chunk-list parts, only those around the edits.
        var (before, after) = (ManifestPublication.ReadPublished(v1.ManifestPath), ManifestPublication.ReadPublished(built.ManifestPath));
        var lacking = after.PartFileNames.Except(before.PartFileNames).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(lacking, rig.Server.Requests.Where(r => r.Path.EndsWith(".part", StringComparison.Ordinal)).Select(r => Path.GetFileName(r.Path)).Order(StringComparer.Ordinal));
        Assert.InRange(after.ChunkListParts.Count(c => lacking.Contains(c.FileName)), 1, after.ChunkListParts.Count - 1);
        rig.Server.ClearRequests();

        var downloader = package.CreateDownloader(10, 2);
        var big = Assert.Single(downloader.Files);
        Assert.StartsWith("big_", big.FileName);
        Assert.InRange(downloader.TotalDownloadBytes, 1, big.Size / 5);
        rig.Succeeds(Begin(downloader));

        AssertCachedLikeTheTree(rig, package, v2, "v2");
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        var had = v1.Manifest.Bundles.SelectMany(b => b.Chunks!).Select(c => c.Hash).ToHashSet();
        var changed = v2.Bundles.SelectMany(b => b.Chunks!).Where(c => !had.Contains(c.Hash)).ToList();
        PackAsks.Check(rig, v2, changed);
        // Blocks the update needs less than half of are asked exactly: it fetches at most twice the changed chunks.
        Assert.InRange(AskedPackBytes(rig), 1, 2 * changed.DistinctBy(c => c.Hash).Sum(c => (long)c.StoredSize));
        Assert.Equal(content.Read("big/blob.bytes"), rig.Succeeds(package.LoadAssetAsync<RawAsset>("blob")).GetAssetObject<RawAsset>()!.Bytes);

        // The clean-up drops the old bundle and its index entries, and keeps the dictionary the manifest names.
        string stale = Path.Combine(rig.CacheFolder, new string('0', 64) + ".dict");
        File.WriteAllBytes(stale, [1, 2, 3]);
        rig.Succeeds(package.PruneCacheAsync());
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(Path.Combine(rig.CacheFolder, v2.Dictionary!.Name)));
        string index = File.ReadAllText(Path.Combine(rig.CacheFolder, "chunks.index"));
        Assert.Equal(v2.Bundles.Count, index.Split('\n').Count(l => l.StartsWith("bundle ", StringComparison.Ordinal)));
        foreach (var bundle in v2.Bundles) Assert.Contains("bundle " + bundle.Hash, index);
        var parts = Directory.GetFiles(Path.Combine(rig.CacheFolder, "manifests"), "*.part").Select(Path.GetFileName);
        Assert.Equal(after.PartFileNames.Order(StringComparer.Ordinal), parts.Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task ADamagedCachedChunkListPartIsFetchedAgain()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var published = ManifestPublication.ReadPublished(content.Build("v1").ManifestPath);
        rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(10, 2)));
        var big = published.Bundles.Single(b => b.FileName.StartsWith("big_", StringComparison.Ordinal));
        string list = Path.Combine(rig.CacheFolder, "manifests", published.ChunkListParts[^1].FileName);
        byte[] good = File.ReadAllBytes(list);
        void Damage()
        {
            byte[] damaged = [.. good];
            damaged[damaged.Length / 2] ^= 0x20;
            File.WriteAllBytes(list, damaged);
        }
        AssetPackage Start()
        {
            rig.Restart();
            rig.Server.ClearRequests();
            var started = PackageRig.CreatePackage();
            rig.Succeeds(started.InitializeAsync(rig.Host("v1")));
            return started;
        }

        // Damaged before a start: the start's check finds it, and only it is fetched again.
        Damage();
        var package = Start();
        Assert.Null(package.ActiveManifest);
        rig.Succeeds(package.LoadManifestAsync("v1"));
        Assert.Equal(1, rig.CountRequests(".part", 1));
        Assert.Equal(good, File.ReadAllBytes(list));

        // Damaged after the start checked it: read when the big bundle is asked for, its part's keys unknown for the
        // run; the next start fetches that part and the damaged list again.
        package = Start();
        Assert.Equal("v1", package.ActiveVersion);
        Damage();
        Assert.False(package.ActiveManifest!.TryGetBundle(big.FileName, out _));
        Assert.Contains(rig.Log.Lines, l => l.Contains("chunk-list part " + published.ChunkListParts[^1].Hash + " does not match its hash", StringComparison.Ordinal));
        package = Start();
        rig.Succeeds(package.LoadManifestAsync("v1"));
        Assert.Equal(2, rig.CountRequests(".part", 2));
        Assert.Equal(good, File.ReadAllBytes(list));
        Assert.True(package.ActiveManifest!.TryGetBundle(big.FileName, out var read));
        Assert.Equal(big.Chunks, read.Chunks);
    }

    /// <summary>
    /// Starts the downloader and hands it back, so that the call can be nested in rig.Succeeds or
    /// rig.Fails.
    /// </summary>
    private static PackageDownloader Begin(PackageDownloader downloader)
    {
        downloader.BeginDownload();
        return downloader;
    }

    public static TheoryData<string> PackFaults => new() { "wrong-byte", "cut", "reset", "status" };

    private static FaultRule PackFault(string kind) => kind switch
    {
        "wrong-byte" => new FaultRule { Path = "*.pack", CorruptByteAt = 100 },
        "cut" => new FaultRule { Path = "*.pack", CutAfterBytes = 3000 },
        "reset" => new FaultRule { Path = "*.pack", ResetAfterBytes = 3000 },
        "status" => new FaultRule { Path = "*.pack", Status = 503 },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(PackFaults))]
    public async Task ABadRangeIsTriedAgainOnTheFallbackAndNothingUncheckedIsUsed(string kind)
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        // A second server over the same tree, so the two addresses differ in the fault and not in
        // content.
        await using var faulty = await ContentServerHost.StartAsync(new ContentServerOptions { Root = rig.Tree.Root, Faults = [PackFault(kind)] });

        // Main address faulty, fallback sound: every range fails once, then comes whole from the fallback.
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        parameters.RemoteAddresses = new TestRemote(faulty.Url("CDN/PC/v1").ToString(), rig.Base("v1"));
        rig.Succeeds(package.InitializeAsync(parameters));
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        rig.Succeeds(Begin(package.CreateDownloader(10, 1)));
        AssertCachedLikeTheTree(rig, package, built.Manifest, "v1");
        Assert.Contains(faulty.Requests, r => r.Path.EndsWith(".pack", StringComparison.Ordinal));

        // Both faulty: the bundles fail, named, and none enters the cache.
        rig.Restart();
        // The first half left sound bundles in the cache. Without this deletion there would be
        // nothing to download and so nothing to fail.
        Directory.Delete(rig.CacheFolder, recursive: true);
        var again = PackageRig.CreatePackage();
        parameters = rig.Host("v1");
        // With the same faulty server as main and fallback address, no retry can reach good bytes.
        parameters.RemoteAddresses = new TestRemote(faulty.Url("CDN/PC/v1").ToString(), faulty.Url("CDN/PC/v1").ToString());
        rig.Succeeds(again.InitializeAsync(parameters));
        rig.Succeeds(again.LoadManifestAsync(built.PackageVersion));
        var failing = again.CreateDownloader(1, 1);
        string? failed = null;
        // Keeps the name of the last file reported as failed. The downloader's final error must
        // mention that same file.
        failing.DownloadError = (file, _) => failed = file;
        rig.Fails(Begin(failing));
        Assert.NotNull(failed);
        Assert.Contains(failed!, failing.Error);
        Assert.Empty(rig.CachedBundleFiles());
    }

    [Fact]
    public async Task AServerThatAnswersRangesWithWholeFilesGetsTheBundlesFetchedWholeAndTheInstallCompletes()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        rig.Server.SetFaults(new FaultRule { Path = "*.pack", IgnoreRange = true });
        var package = rig.HostPackage("v1");
        rig.Server.ClearRequests();

        rig.Succeeds(Begin(package.CreateDownloader(10, 1)));

        AssertCachedLikeTheTree(rig, package, built.Manifest, "v1");
        foreach (var bundle in built.Manifest.Bundles) Assert.Contains(rig.Server.Requests, r => r.Path.EndsWith("/" + bundle.FileName, StringComparison.Ordinal));
        // Found out once: one range answered whole is all it takes, the other bundles go whole at once.
        Assert.True(rig.CountRequests(".pack", 1) <= 10, "the bundles after the first went straight to their whole files");
        Assert.Contains(rig.Log.Lines, l => l.Contains("the server does not serve ranges", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.EndsWith(" is fetched as its whole file", StringComparison.Ordinal));
        Assert.Equal("hello", Encoding.UTF8.GetString(rig.Succeeds(package.LoadAssetAsync<RawAsset>("hello")).GetAssetObject<RawAsset>()!.Bytes));
    }

    [Fact]
    public async Task ADripOnOneRangeFailsBelowTheMinimumThroughputAsAWholeFileDoesAndTheRetryCompletes()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        var big = built.Manifest.Bundles.MaxBy(b => b.Size)!;
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        parameters.DownloadMinimumThroughput = new MinimumThroughput(1_000, TimeSpan.FromSeconds(0.5));
        rig.Succeeds(package.InitializeAsync(parameters));
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        // One pack drips a byte every 20 ms after its first bytes: the stall timer (no byte for 30 s) never fires.
        rig.Server.SetFaults(new FaultRule { Path = PackPath(big.Packs[0]), TrickleAfterBytes = 2_000, TrickleIntervalMs = 20 });

        // The bundles with chunks in that pack: a range of it may carry several.
        var dripped = built.Manifest.Bundles.Where(b => b.Chunks!.Any(c => b.Packs[c.Pack] == big.Packs[0])).Select(b => b.FileName).ToList();

        var downloader = package.CreateDownloader(10, 1, stallTimeoutSeconds: 30);
        downloader.BeginDownload();
        // The clock stands still until every bundle of other packs is in, so only the drip can fall below the minimum.
        rig.StepUntil(() => downloader.IsDone || downloader.CurrentDownloadCount >= downloader.TotalDownloadCount - dripped.Count);
        // Then it moves only as the drip goes on: each step of the clock follows a byte the server dripped, however
        // slowly a busy machine passes it on.
        long dripSent = rig.Server.FaultedBodyBytesSent;
        rig.StepUntil(() =>
        {
            long sent = rig.Server.FaultedBodyBytesSent;
            if (sent > dripSent)
            {
                dripSent = sent;
                rig.Clock.Advance(TimeSpan.FromMilliseconds(100));
            }
            return downloader.IsDone;
        });
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(dripped, name => downloader.Error.Contains(name, StringComparison.Ordinal));
        Assert.Contains("stalled: fewer than 500 bytes in 0.5 seconds", downloader.Error);

        rig.Server.ClearFaults();
        rig.Succeeds(Begin(package.CreateDownloader(10, 1)));
        AssertCachedLikeTheTree(rig, package, built.Manifest, "v1");
    }

    [Fact]
    public async Task RemovingOneCachedBundleNeverCausesAFetchOfChunksAnotherStillHolds()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var blob = content.Read("big/blob.bytes");
        content.Build("v1");
        rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(10, 1)));
        // v2 adds a copy of the big bundle's bytes: built from the chunks the first one holds.
        content.Write("copy/copy.bytes", blob);
        content.Build("v2");
        rig.Restart();
        rig.Succeeds(Begin(rig.HostPackage("v2").CreateDownloader(10, 1)));
        // v3 drops the first and adds a third copy: the second still holds every chunk of it.
        Directory.Delete(Path.Combine(content.Folder, "big"), recursive: true);
        content.Write("third/third.bytes", blob);
        var v3 = content.Build("v3").Manifest;
        rig.Restart();
        var package = rig.HostPackage("v3");
        rig.Succeeds(package.PruneCacheAsync());
        rig.Server.ClearRequests();

        var downloader = package.CreateDownloader(10, 1);
        var third = Assert.Single(downloader.Files);
        Assert.StartsWith("third_", third.FileName);
        Assert.InRange(downloader.TotalDownloadBytes, 0, third.Size / 20);
        rig.Succeeds(Begin(downloader));
        Assert.InRange(downloader.CurrentDownloadBytes, 0, third.Size / 20);
        AssertCachedLikeTheTree(rig, package, v3, "v3");
    }

    [Fact]
    public async Task AChunkWhoseStoredBytesDoNotMatchItsHashNeverEntersTheCache()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        // Damage one chunk in its pack on the server.
        var chunk = built.Manifest.Bundles.First(b => b.FileName.StartsWith("big_")).Chunks![2];
        string pack = Path.Combine(rig.Tree.Root, "CDN", "PC", "chunks", built.Manifest.Packs[chunk.Pack]);
        var bytes = File.ReadAllBytes(pack);
        bytes[chunk.Offset + chunk.StoredSize / 2] ^= 0x01;
        File.WriteAllBytes(pack, bytes);

        var package = rig.HostPackage("v1");
        var downloader = package.CreateDownloader(10, 2);
        rig.Fails(Begin(downloader));
        Assert.Contains(chunk.Hash.ToString(), downloader.Error);
        Assert.Null(package.CachedFilePath(built.Manifest.Bundles.First(b => b.FileName.StartsWith("big_")).FileName));
        // Every attempt asked for the damaged chunk again.
        Assert.True(rig.CountRequests(".pack", 3) >= 3);
    }

    [Fact]
    public async Task ADictionaryThatDoesNotMatchItsNameIsNotUsedAndNothingEntersTheCache()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        string dictionary = Path.Combine(rig.Tree.Root, "CDN", "PC", "chunks", built.Manifest.Dictionary!.Name);
        var bytes = File.ReadAllBytes(dictionary);
        bytes[^1] ^= 0x10;
        File.WriteAllBytes(dictionary, bytes);

        var package = rig.HostPackage("v1");
        var downloader = package.CreateDownloader(10, 2);
        rig.Fails(Begin(downloader));
        Assert.Contains("dictionary", downloader.Error);
        Assert.DoesNotContain(rig.CachedBundleFiles(), f => built.Manifest.Bundles.Any(b => b.FileName.StartsWith("big_", StringComparison.Ordinal) && Path.GetFileName(f) == b.Hash.ToString()));
        Assert.False(File.Exists(Path.Combine(rig.CacheFolder, built.Manifest.Dictionary.Name)));
    }

    /// <summary>
    /// The prefix carries meaning: names starting with "index-" leave the old bundle intact, and
    /// the final check picks its expected byte count by that prefix.
    /// </summary>
    public static TheoryData<string> IndexFaults => new() { "bundle-changed-same-time", "bundle-changed", "bundle-deleted", "index-damaged", "index-deleted" };

    [Theory]
    [MemberData(nameof(IndexFaults))]
    public async Task AStaleOrDamagedChunkIndexIsNoticedAndTheChunksAreFetchedInstead(string kind)
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var v1 = content.Build("v1").Manifest;
        var first = rig.HostPackage("v1");
        rig.Succeeds(Begin(first.CreateDownloader(10, 2)));
        rig.Restart();

        var oldBig = v1.Bundles.First(b => b.FileName.StartsWith("big_"));
        string cachedBig = Path.Combine(rig.CacheFolder, "bundles", oldBig.Hash.ToString());
        string index = Path.Combine(rig.CacheFolder, "chunks.index");
        Assert.True(File.Exists(index));
        switch (kind)
        {
            case "bundle-changed-same-time":
            case "bundle-changed":
                var time = File.GetLastWriteTimeUtc(cachedBig);
                var bytes = File.ReadAllBytes(cachedBig);
                Array.Clear(bytes, 0, bytes.Length / 2);
                File.WriteAllBytes(cachedBig, bytes);
                if (kind == "bundle-changed-same-time") File.SetLastWriteTimeUtc(cachedBig, time);
                break;
            case "bundle-deleted": File.Delete(cachedBig); break;
            case "index-damaged": File.WriteAllText(index, "bundle nonsense\n12 34\n"); break;
            case "index-deleted": File.Delete(index); break;
        }

        content.Edit("big/blob.bytes", 100_000, 300, 21);
        var v2 = content.Build("v2").Manifest;
        var package = rig.HostPackage("v2");
        rig.Server.ClearRequests();
        var downloader = package.CreateDownloader(10, 2);
        rig.Succeeds(Begin(downloader));
        AssertCachedLikeTheTree(rig, package, v2, "v2");
        var newBig = v2.Bundles.First(b => b.FileName.StartsWith("big_"));
        bool intact = kind.StartsWith("index-");
        // An intact old bundle still serves its chunks (re-indexed when the index was lost); a damaged one serves none
        // of its first half, which holds the 600,000 incompressible bytes of the blob.
        if (intact) Assert.InRange(downloader.TotalDownloadBytes, 1, newBig.Size / 5);
        else PackAsks.Check(rig, v2, ChunksWithin(newBig, oldBig.Size / 2), v2.Bundles.SelectMany(b => b.Chunks!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABundleBuiltFromACachedOneLeavesItClosedAndOneGoneMeanwhileHasItsChunksFetched(bool goneMeanwhile)
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var v1 = content.Build("v1").Manifest;
        rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(10, 2)));
        rig.Restart();
        var oldBig = v1.Bundles.First(b => b.FileName.StartsWith("big_"));
        string cachedBig = Path.Combine(rig.CacheFolder, "bundles", oldBig.Hash.ToString());
        content.Edit("big/blob.bytes", 100_000, 300, 21);
        var v2 = content.Build("v2").Manifest;
        var package = rig.HostPackage("v2");
        var downloader = package.CreateDownloader(10, 2);
        // Gone after the download counted on its chunks.
        if (goneMeanwhile) File.Delete(cachedBig);

        rig.Succeeds(Begin(downloader));
        AssertCachedLikeTheTree(rig, package, v2, "v2");
        if (goneMeanwhile)
        {
            Assert.Contains(rig.Log.Lines, l => l.StartsWith($"warning: cached bundle {oldBig.Hash} does not hold chunk ", StringComparison.Ordinal)
                && l.EndsWith(" as indexed; fetching it instead", StringComparison.Ordinal));
        }
        else if (OperatingSystem.IsLinux())
        {
            // Every cached bundle a segment read its chunks from is closed once the bundle is built.
            string bundles = Path.Combine(rig.CacheFolder, "bundles");
            Assert.DoesNotContain(Directory.GetFiles("/proc/self/fd").Select(OpenedPath), target => target?.StartsWith(bundles, StringComparison.Ordinal) == true);
        }
    }

    /// <summary>
    /// An update whose cached big bundle is damaged behind the index's back (same size, same time) in the first chunk the
    /// new one takes from it: its chunks are counted on, then found not to check, and each is fetched from the old pack
    /// by itself, in the request slots. Nothing fails (one request at a time with one slot); the range bringing the new
    /// chunks fails while the first of those is on the way (none is fetched after it); or that fetch fails (it fails the
    /// bundle, which never waits for the rest).
    /// </summary>
    [Theory]
    [InlineData("none fails")]
    [InlineData("range fails")]
    [InlineData("fetch fails")]
    public async Task ABundleWhoseCachedChunksNoLongerCheckFetchesThemByThemselvesUntilItFails(string kind)
    {
        await using var rig = PackageRig.Start();
        // Too little text to train a dictionary on: chunks compressed without one.
        using var content = new ChunkedContent(rig.Tree);
        content.Write("big/blob.bytes", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 20_000).Select(i => $"{{\"id\":{i},\"hp\":{i * 7 % 900}}},"))));
        content.Write("small/hello.bytes", "hello"u8.ToArray());
        var v1 = content.Build("v1").Manifest;
        Assert.Null(v1.Dictionary);
        Assert.Contains(v1.Bundles.SelectMany(b => b.Chunks!), c => c.IsCompressed);
        rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(10, 2)));
        rig.Restart();
        content.Edit("big/blob.bytes", 300_000, 137, 9);
        var v2 = content.Build("v2").Manifest;
        var oldBig = v1.Bundles.First(b => b.FileName.StartsWith("big_"));
        var newBig = v2.Bundles.First(b => b.FileName.StartsWith("big_"));
        var firstKept = newBig.Chunks!.First(c => oldBig.Chunks!.Any(o => o.Hash == c.Hash)).Hash;
        long at = oldBig.Chunks!.TakeWhile(c => c.Hash != firstKept).Sum(c => (long)c.Size);
        string cachedBig = Path.Combine(rig.CacheFolder, "bundles", oldBig.Hash.ToString());
        var time = File.GetLastWriteTimeUtc(cachedBig);
        var bytes = File.ReadAllBytes(cachedBig);
        bytes[at] ^= 0x01;
        File.WriteAllBytes(cachedBig, bytes);
        File.SetLastWriteTimeUtc(cachedBig, time);
        var oldPacks = v1.Packs.ToHashSet(StringComparer.Ordinal);
        // The range answers slowly, while the chunks are fetched from the old pack; or the old pack answers slowly enough
        // for the range's failure to end the bundle while its first chunk from there is on the way.
        rig.Server.SetFaults([.. v2.Packs.Select(p => (oldPacks.Contains(p), kind) switch
        {
            (false, "none fails") => new FaultRule { Path = PackPath(p), LatencyMs = 300 },
            (true, "none fails") => new FaultRule { Path = PackPath(p) },
            (true, "range fails") or (false, "fetch fails") => new FaultRule { Path = PackPath(p), LatencyMs = 300 },
            _ => new FaultRule { Path = PackPath(p), Status = 500 },
        })]);
        var package = rig.HostPackage("v2");
        rig.Server.ClearRequests();
        using var rangeFailed = new ManualResetEventSlim();
        // The copy of the cached chunks goes on to its first fetch only once the range has failed.
        if (kind == "range fails")
        {
            rig.Log.Logged = line =>
            {
                if (line.Contains("the range carrying", StringComparison.Ordinal)) rangeFailed.Set();
                else if (line.Contains(" as indexed; fetching it instead", StringComparison.Ordinal)) rangeFailed.Wait(TimeSpan.FromSeconds(30));
            };
        }

        var downloader = Begin(package.CreateDownloader(kind == "none fails" ? 1 : 10, 0));
        int most = 0;
        rig.StepUntil(() =>
        {
            most = Math.Max(most, rig.Server.RequestsInProgress);
            return downloader.IsDone;
        });
        rig.Run(downloader);

        Assert.Contains(rig.Log.Lines, l => l.Contains(" as indexed; fetching it instead", StringComparison.Ordinal));
        rig.CountRequests(".pack", 0);
        var fetched = rig.Server.Requests.Where(r => oldPacks.Contains(Path.GetFileName(r.Path))).ToList();
        if (kind == "none fails")
        {
            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            AssertCachedLikeTheTree(rig, package, v2, "v2");
            Assert.Equal(1, most);
            return;
        }
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Null(package.CachedFilePath(newBig.FileName));
        // At most the chunk that was on the way: none after the bundle ended.
        if (kind == "range fails") Assert.InRange(fetched.Count, 0, 1);
        else Assert.Contains(Path.GetFileName(Assert.Single(fetched).Path), downloader.Error);
    }

    /// <summary>The file a descriptor of this process has open (null when it was closed meanwhile).</summary>
    private static string? OpenedPath(string descriptor)
    {
        try { return new FileInfo(descriptor).LinkTarget; }
        catch (IOException) { return null; }
    }

    /// <summary>The chunks of <paramref name="bundle"/> that lie wholly in its first <paramref name="bytes"/> bytes.</summary>
    private static List<ManifestChunk> ChunksWithin(ManifestBundle bundle, long bytes)
    {
        var within = new List<ManifestChunk>();
        long offset = 0;
        foreach (var chunk in bundle.Chunks!)
        {
            offset += chunk.Size;
            if (offset <= bytes) within.Add(chunk);
        }
        return within;
    }

    /// <summary>
    /// Metadata whose chunks all check out but whose bundle hash is another one: the bundle is built from its chunks (by
    /// a download on shared ranges; on an update partly from the cached bundle; from cached chunks alone, where only the
    /// whole can tell; by a load in its own segments) and refused whole.
    /// </summary>
    [Theory]
    [InlineData("first install")]
    [InlineData("update")]
    [InlineData("all cached")]
    [InlineData("load")]
    public async Task ABundleWhoseChunksCheckOutButWhoseWholeDoesNotMatchItsHashIsRefused(string kind)
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var built = content.Build("v1");
        if (kind is "update" or "all cached")
        {
            rig.Succeeds(Begin(rig.HostPackage("v1").CreateDownloader(10, 2)));
            rig.Restart();
            if (kind == "update")
            {
                content.Edit("big/blob.bytes", 300_000, 137, 9);
                built = content.Build("v2");
            }
        }
        // The same metadata, with the big bundle's hash replaced, properly signed.
        var parts = MetadataText.PartsOf(built.ManifestPath);
        var big = parts.SelectMany(p => p["bundles"]!.AsArray()).First(b => b!["fileName"]!.GetValue<string>().StartsWith("big_", StringComparison.Ordinal))!;
        string wrong = new('7', 64);
        big["hash"] = wrong;
        string folder = Path.GetDirectoryName(built.ManifestPath)!;
        var root = ManifestRoot.Read(File.ReadAllBytes(built.ManifestPath));
        MetadataText.WriteVersion(folder, "lying", rig.Tree.SigningKey, parts.Select(p => p.ToJsonString()), root.Target, dictionary: root.Dictionary);
        File.WriteAllBytes(Path.Combine(folder, PackageFiles.VersionFileName("DefaultPackage")), VersionFile.Write("lying"));

        var package = rig.HostPackage(Path.GetFileName(folder));
        Assert.Equal("lying", package.ActiveVersion);
        string error;
        if (kind == "load")
        {
            error = rig.Fails(package.LoadAssetAsync<RawAsset>("blob")).Error;
        }
        else
        {
            var downloader = package.CreateDownloader(10, 2);
            Assert.Contains(downloader.Files, f => f.Hash.ToString() == wrong);
            // Nothing to fetch: every chunk is in the cached copy.
            if (kind == "all cached") Assert.Equal(0, downloader.TotalDownloadBytes);
            rig.Fails(Begin(downloader));
            Assert.True(downloader.Failure == PackageFailure.DamagedFile, $"{downloader.Failure}: {downloader.Error}");
            error = downloader.Error;
        }
        Assert.Contains("built from its chunks does not match the manifest's hash", error);
        Assert.False(File.Exists(Path.Combine(rig.CacheFolder, "bundles", wrong)));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(rig.CacheFolder, "temp")), f => f.Contains(wrong, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ABundleBuiltFromItsChunksThatTheCacheWillNotTakeFailsClearly()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var big = content.Build("v1").Manifest.Bundles.MaxBy(b => b.Size)!;
        var package = rig.HostPackage("v1");
        string cached = Path.Combine(rig.CacheFolder, "bundles", big.Hash.ToString());
        PackageStorage.WriteFault = path => path == cached ? new IOException("No space left on device") : null;
        try
        {
            var downloader = package.CreateDownloader(10, 2);
            string? reported = null;
            downloader.DownloadError = (file, error) => reported = file + ": " + error;
            rig.Fails(Begin(downloader));
            Assert.Equal($"{big.FileName}: cannot move {big.FileName} into the cache: No space left on device", reported);
            Assert.Null(package.CachedFilePath(big.FileName));
        }
        finally
        {
            PackageStorage.WriteFault = null;
        }
    }

    [Fact]
    public async Task AManifestWhoseChunksDoNotAddUpIsRefusedAndThePreviousOneStaysActive()
    {
        await using var rig = PackageRig.Start();
        using var content = ChunkedContent.Game(rig.Tree);
        var v1 = content.Build("v1");
        var package = rig.HostPackage("v1");

        // Version v2 in the same folder: v1's metadata with a bundle a byte longer than its chunk list, properly signed.
        var parts = MetadataText.PartsOf(v1.ManifestPath);
        var chunked = parts.SelectMany(p => p["bundles"]!.AsArray()).First(b => b!["chunks"] is not null)!;
        chunked["size"] = (long)chunked["size"]! + 1;
        MetadataText.WriteVersion(rig.Tree.VersionFolder("v1"), "v2", rig.Tree.SigningKey, parts.Select(p => p.ToJsonString()));

        var refused = rig.Fails(package.LoadManifestAsync("v2"));
        Assert.True(refused.Error.Contains("adding up to"), refused.Error);
        Assert.Contains("not its size", refused.Error);
        Assert.Equal("v1", package.ActiveVersion);
    }
}
