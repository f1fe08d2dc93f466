using ContentServer;

namespace AssetPackages.Tests.Runtime;

public sealed class DownloadFaultTests
{
    /// <summary>
    /// Has to stay above the byte counts used in the tests, the largest being the cut at 150,000,
    /// so that each of them falls inside the body.
    /// </summary>
    private const int BigSize = 400_000;

    private static TestTree.Bundle[] Bundles() =>
    [
        new("small.bundle", LoadMethod.Plain, [TestTree.Text("small", "tiny")]),
        new("big.bundle", LoadMethod.Stream, [TestTree.Blob("big", BigSize, 3)]),
    ];

    public static TheoryData<string> Faults => new() { "status500", "reset", "cut", "stall", "short", "endless" };

    private static FaultRule Fault(string kind) => kind switch
    {
        "status500" => new FaultRule { Path = "*/big.bundle", Status = 500 },
        "reset" => new FaultRule { Path = "*/big.bundle", ResetAfterBytes = 50_000 },
        "cut" => new FaultRule { Path = "*/big.bundle", CutAfterBytes = 50_000 },
        "stall" => new FaultRule { Path = "*/big.bundle", LatencyMs = 20_000 },
        // A complete answer of fewer bytes (another file's), and one that never ends.
        "short" => new FaultRule { Path = "*/big.bundle", RewritePathFrom = "big.bundle", RewritePathTo = "small.bundle" },
        "endless" => new FaultRule { Path = "*/big.bundle", EndlessBody = "more ", BytesPerSecond = 2_000_000 },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>How the failure of each fault reads once the attempts are used up (the stall's is checked apart).</summary>
    private static string FaultReason(string kind, PackageManifest manifest)
    {
        manifest.TryGetBundle("big.bundle", out var big);
        manifest.TryGetBundle("small.bundle", out var small);
        return kind switch
        {
            "status500" => "failed: HTTP 500",
            "short" => $"ended after {small.Size} of {big.Size} bytes",
            "endless" => $"sent more bytes than the {big.Size} the manifest lists",
            _ => "",
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AFailingFileIsTriedAgainThenReportedAndTheNextDownloaderFetchesIt(string kind)
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        var package = rig.HostPackage("v1");
        rig.Server.SetFaults(Fault(kind));
        rig.Server.ClearRequests();

        var downloader = package.CreateDownloader(10, 2, stallTimeoutSeconds: 1);
        var errors = new List<(string File, string Error)>();
        downloader.DownloadError = (file, error) => errors.Add((file, error));
        downloader.BeginDownload();
        if (kind == "stall")
        {
            // Each attempt at big.bundle waits for an answer that does not come. Once small.bundle is in and answered,
            // and the server holds this attempt (the ones before answered, one request in progress), the clock moves
            // on by the stall time-out.
            int Answered(string file) => rig.Server.Requests.Count(r => r.Path.EndsWith(file, StringComparison.Ordinal));
            for (int attempt = 1; attempt <= 3; attempt++)
            {
                int before = attempt - 1;
                rig.StepUntil(() => downloader.CurrentDownloadCount == 1 && Answered("/small.bundle") == 1
                    && Answered("/big.bundle") == before && rig.Server.RequestsInProgress == 1);
                rig.Clock.Advance(TimeSpan.FromSeconds(1));
            }
        }
        rig.Fails(downloader);

        var error = Assert.Single(errors);
        Assert.Equal("big.bundle", error.File);
        if (kind == "stall") Assert.StartsWith("no data received for 1 seconds", error.Error);
        Assert.Contains(FaultReason(kind, manifest), error.Error);
        Assert.Contains("big.bundle", downloader.Error);
        // The kind of failure, for the player's box.
        Assert.Equal(PackageFailure.Network, downloader.Failure);
        // The short answer's bytes stay as a part: each later attempt asks to resume it, is refused, and asks for the whole.
        int requests = kind == "short" ? 5 : 3;
        Assert.Equal(requests, rig.CountRequests("/big.bundle", requests));
        Assert.Null(package.CachedFilePath("big.bundle"));
        manifest.TryGetBundle("big.bundle", out var big);
        Assert.DoesNotContain(rig.CachedBundleFiles(), f => Path.GetFileName(f) == big.Hash.ToString());

        rig.Server.ClearFaults();
        var next = package.CreateDownloader(10, 2);
        Assert.Contains("big.bundle", next.Files.Select(f => f.FileName));
        if (package.CachedFilePath("small.bundle") is not null) Assert.Equal(1, next.TotalDownloadCount);
        next.BeginDownload();
        rig.Succeeds(next);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle")), File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
        Assert.Equal(BigSize, rig.Succeeds(package.LoadAssetAsync<RawAsset>("big")).GetAssetObject<RawAsset>()!.Bytes.Length);
    }

    public static TheoryData<string> RefusedResumes => new() { "416", "206-earlier", "206-later", "200" };

    [Theory]
    [MemberData(nameof(RefusedResumes))]
    public async Task AResumeTheServerRefusesRestartsTheFileAtOnceInTheSameAttempt(string kind)
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        var package = rig.HostPackage("v1");
        byte[] served = File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle"));
        // A part left by an earlier run.
        string part = rig.LeavePart(big, served.AsSpan(0, 100_000));
        rig.Server.SetFaults(kind switch
        {
            "416" => new FaultRule { Path = "*/big.bundle", RefuseRanges = true },
            "206-earlier" => new FaultRule { Path = "*/big.bundle", ShiftRangeBy = -1000 },
            "206-later" => new FaultRule { Path = "*/big.bundle", ShiftRangeBy = 1000 },
            // The whole file for the range: taken as it comes, in place of the part.
            _ => new FaultRule { Path = "*/big.bundle", IgnoreRange = true },
        });
        rig.Server.ClearRequests();

        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);

        // Recorded as they complete: the dropped answer may finish after the whole one, even after the download.
        int expected = kind == "200" ? 1 : 2;
        Assert.Equal(expected, rig.CountRequests("/big.bundle", expected));
        var requests = rig.Server.Requests.Where(r => r.Path.EndsWith("/big.bundle", StringComparison.Ordinal)).ToList();
        Assert.Contains(requests, r => r.Range == "bytes=100000-" && r.Status == kind switch { "416" => 416, "200" => 200, _ => 206 });
        if (kind != "200") Assert.Contains(requests, r => r.Range is null && r.Status == 200);
        Assert.Equal(served, File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
        Assert.False(File.Exists(part));
    }

    public static TheoryData<string> FullParts => new() { "right", "damaged", "longer" };

    [Theory]
    [MemberData(nameof(FullParts))]
    public async Task APartOfTheWholeSizeIsFinishedWithoutARequestWhenRightElseDroppedAndFetchedWhole(string kind)
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        var package = rig.HostPackage("v1");
        byte[] served = File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle"));
        // A part a killed run wrote to its end (or past it) but never moved into the cache.
        byte[] left = kind == "longer" ? [.. served, 1, 2, 3] : (byte[])served.Clone();
        if (kind == "damaged") left[BigSize / 2] ^= 0x01;
        string part = rig.LeavePart(big, left);
        rig.Server.ClearRequests();

        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);

        Assert.Equal(served, File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
        Assert.False(File.Exists(part));
        int expected = kind == "right" ? 0 : 1;
        Assert.Equal(expected, rig.CountRequests("/big.bundle", expected));
        if (expected == 1) Assert.Contains(rig.Server.Requests, r => r.Path.EndsWith("/big.bundle", StringComparison.Ordinal) && r.Range is null && r.Status == 200);
    }

    [Fact]
    public async Task FilesStoppedByAnotherFilesFailureAreFetchedByTheNextDownloader()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Bundles());
        var package = rig.HostPackage("v1");
        // big.bundle fails at once while small.bundle is held for three seconds, so the failure
        // finds small.bundle still on its way and stops it.
        rig.Server.SetFaults(new FaultRule { Path = "*/big.bundle", Status = 500 }, new FaultRule { Path = "*/small.bundle", LatencyMs = 3000 });
        var first = package.CreateDownloader(10, 0);
        first.BeginDownload();
        rig.Fails(first);
        Assert.Null(package.CachedFilePath("small.bundle"));

        rig.Server.ClearFaults();
        var second = package.CreateDownloader(10, 0);
        // The stopped file counts as missing just like the failed one, so both are listed again.
        Assert.Equal(2, second.TotalDownloadCount);
        second.BeginDownload();
        rig.Succeeds(second);
        Assert.NotNull(package.CachedFilePath("small.bundle"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFailureIsReportedOnceTheTransfersItStoppedAreDoneWithTheirFilesAndTheRetryTakesOnFromThere(bool stoppedInItsRename)
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1",
            new TestTree.Bundle("big.bundle", LoadMethod.Stream, [TestTree.Blob("big", BigSize, 3)]),
            new TestTree.Bundle("fail.bundle", LoadMethod.Plain, [TestTree.Text("fail", "x")]));
        manifest.TryGetBundle("big.bundle", out var big);
        manifest.TryGetBundle("fail.bundle", out var fail);
        var package = rig.HostPackage("v1");
        string bigPart = rig.PartPath(big);
        string bigCached = Path.Combine(rig.CacheFolder, "bundles", big.Hash.ToString());
        string failPart = rig.PartPath(fail);
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int bigPartCalls = 0;
        // big.bundle's transfer is held inside a write of its part (calls come before it is opened, then before each
        // write) or inside the rename of its finished file; fail.bundle fails on the disk only once big is held there.
        PackageStorage.WriteFault = path =>
        {
            bool hold = stoppedInItsRename ? path == bigCached : path == bigPart && Interlocked.Increment(ref bigPartCalls) == 3;
            if (hold)
            {
                held.Set();
                release.Wait();
            }
            else if (path == failPart)
            {
                held.Wait();
                return new IOException("the disk refused the write");
            }
            return null;
        };
        try
        {
            rig.Server.SetFaults(new FaultRule { Path = "*/big.bundle", BytesPerSecond = 200_000 });
            var first = package.CreateDownloader(10, 0);
            first.BeginDownload();
            // fail.bundle's failure is taken in, and big's stopped transfer is still in its write or rename: no failure yet.
            rig.StepUntil(() => first.IsDone || (held.IsSet && !package.IsDownloading(fail)));
            Assert.False(first.IsDone);
            release.Set();
            rig.Fails(first);
            Assert.Contains("fail.bundle", first.Error);
            Assert.Contains(rig.Log.Lines, l => l.StartsWith("error: download of fail.bundle failed: cannot write fail.bundle into the cache", StringComparison.Ordinal));
            // What the stopped transfer finished counts; the retry lists the cache as it left it.
            Assert.Equal(stoppedInItsRename ? 1 : 0, first.CurrentDownloadCount);
            Assert.Equal(stoppedInItsRename, File.Exists(bigCached));

            PackageStorage.WriteFault = null;
            rig.Server.ClearFaults();
            // The server records an answer once it has sent it: the stopped request is counted before the retry.
            Assert.Equal(1, rig.CountRequests("/big.bundle", 1));
            rig.Server.ClearRequests();
            var retry = package.CreateDownloader(10, 0);
            Assert.Equal(stoppedInItsRename ? 1 : 2, retry.TotalDownloadCount);
            retry.BeginDownload();
            rig.Succeeds(retry);
        }
        finally
        {
            release.Set();
            PackageStorage.WriteFault = null;
        }
        foreach (string name in new[] { "fail.bundle", "big.bundle" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), name)), File.ReadAllBytes(package.CachedFilePath(name)!));
        if (stoppedInItsRename) return;
        // The retry continued the stopped transfer's part.
        Assert.Equal(1, rig.CountRequests("/big.bundle", 1));
        var resumed = Assert.Single(rig.Server.Requests, r => r.Path.EndsWith("/big.bundle", StringComparison.Ordinal));
        Assert.StartsWith("bytes=", resumed.Range);
        Assert.Equal(206, resumed.Status);
    }

    [Fact]
    public async Task ACancelStopsEveryFileAndEndsTheDownloaderOnceTheyAreDoneWithTheirParts()
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        var package = rig.HostPackage("v1");
        string part = rig.PartPath(big);
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int calls = 0;
        // big's transfer is held inside a write of its part (calls come before it is opened, then before each write).
        PackageStorage.WriteFault = path =>
        {
            if (path == part && Interlocked.Increment(ref calls) == 3)
            {
                held.Set();
                release.Wait();
            }
            return null;
        };
        try
        {
            rig.Server.SetFaults(new FaultRule { Path = "*/big.bundle", BytesPerSecond = 200_000 });
            var downloader = package.CreateDownloader(10, 0);
            downloader.BeginDownload();
            rig.StepUntil(() => held.IsSet);

            downloader.CancelDownload();
            int frames = 0;
            rig.StepUntil(() => ++frames > 5);
            Assert.False(downloader.IsDone);
            release.Set();
            rig.Fails(downloader);
            Assert.Equal("the download was cancelled", downloader.Error);
            Assert.InRange(new FileInfo(part).Length, 1, BigSize - 1);
        }
        finally
        {
            release.Set();
            PackageStorage.WriteFault = null;
        }
    }

    /// <summary>The stopped transfer is held inside a write of its part (the next one resumes the part), or inside the rename
    /// of its finished file (the next one finds the file finished and asks for nothing).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ShutDownDoesNotWaitForStoppedTransfersAndTheNextPackageWaitsForThemInFrames(bool heldInItsRename)
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        var package = rig.HostPackage("v1");
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int calls = 0;
        string part = rig.PartPath(big), cached = Path.Combine(rig.CacheFolder, "bundles", big.Hash.ToString());
        // Holds big's first transfer inside a write of its part (or its rename) until released (however long that takes).
        PackageStorage.WriteFault = path =>
        {
            if (heldInItsRename ? path == cached : path == part && Interlocked.Increment(ref calls) == 3)
            {
                writing.Set();
                release.Wait();
            }
            return null;
        };
        try
        {
            if (!heldInItsRename) rig.Server.SetFaults(new FaultRule { Path = "*/big.bundle", BytesPerSecond = 200_000 });
            package.CreateDownloader(10, 0).BeginDownload();
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "big.bundle's transfer never wrote its part");

            // The main thread goes on at once: the stopped transfer still holds its part.
            AssetPackageManager.Shutdown();
            Assert.False(release.IsSet);

            // A new run on the same cache: frames go on while big's new transfer waits for the old one, then it resumes the part.
            rig.Server.ClearFaults();
            if (heldInItsRename) rig.CountRequests("/big.bundle", 1);
            rig.Server.ClearRequests();
            rig.Restart();
            package = PackageRig.CreatePackage();
            rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
            rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
            var next = package.CreateDownloader(10, 0);
            next.BeginDownload();
            rig.StepUntil(() => rig.Log.Lines.Any(l => l == "info: big.bundle: waiting for a stopped transfer of it to close its part"));
            int frames = 0;
            rig.StepUntil(() => ++frames >= 5);
            Assert.False(next.IsDone);
            release.Set();
            rig.Succeeds(next);
        }
        finally
        {
            release.Set();
            PackageStorage.WriteFault = null;
        }
        if (heldInItsRename) Assert.Equal(0, rig.CountRequests("/big.bundle", 0));
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle")), File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
    }

    [Fact]
    public async Task AnInterruptedDownloadResumesWithARangeRequest()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Bundles());
        var package = rig.HostPackage("v1");
        // The body is cut after 150,000 bytes, and this number comes back as the offset the second
        // downloader asks for.
        rig.Server.SetFaults(new FaultRule { Path = "*/big.bundle", CutAfterBytes = 150_000 });
        var first = package.CreateDownloader(10, 0);
        first.BeginDownload();
        rig.Fails(first);

        rig.Server.ClearFaults();
        // Removes the cut request from the list, so the one entry left for big.bundle is the
        // resuming request.
        rig.Server.ClearRequests();
        var second = package.CreateDownloader(10, 0);
        second.BeginDownload();
        rig.Succeeds(second);
        Assert.Equal(1, rig.CountRequests("/big.bundle", 1));
        var resumed = Assert.Single(rig.Server.Requests, r => r.Path.EndsWith("/big.bundle", StringComparison.Ordinal));
        Assert.Equal("bytes=150000-", resumed.Range);
        Assert.Equal(206, resumed.Status);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle")), File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
    }

    [Fact]
    public async Task AFileThatDoesNotMatchItsHashNeverEntersTheCache()
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        string served = Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle");
        var bytes = File.ReadAllBytes(served);
        bytes[BigSize / 2] ^= 0x01;
        File.WriteAllBytes(served, bytes);
        var package = rig.HostPackage("v1");

        var downloader = package.CreateDownloader(10, 1);
        string? reported = null;
        downloader.DownloadError = (file, error) => reported = file + ": " + error;
        downloader.BeginDownload();
        rig.Fails(downloader);
        Assert.StartsWith("big.bundle: ", reported);
        Assert.Contains("hash", reported);
        Assert.Equal(PackageFailure.DamagedFile, downloader.Failure);
        Assert.Null(package.CachedFilePath("big.bundle"));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(rig.CacheFolder, "temp")), f => f.Contains(big.Hash.ToString(), StringComparison.Ordinal));
    }

    /// <summary>The part refused from its opening on, or the move of the checked file into the cache refused.</summary>
    [Theory]
    [InlineData(false, "cannot write big.bundle into the cache: No space left on device")]
    [InlineData(true, "cannot move big.bundle into the cache: No space left on device")]
    public async Task ADiskThatRefusesTheFileFailsClearlyAndLeavesTheCacheConsistent(bool onlyTheMove, string reason)
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        var package = rig.HostPackage("v1");
        manifest.TryGetBundle("big.bundle", out var big);
        string cached = Path.Combine(rig.CacheFolder, "bundles", big.Hash.ToString());
        PackageStorage.WriteFault = path => (onlyTheMove ? path == cached : path.Contains(big.Hash.ToString(), StringComparison.Ordinal)) ? new IOException("No space left on device") : null;
        try
        {
            rig.Server.ClearRequests();
            var downloader = package.CreateDownloader(10, 3);
            downloader.BeginDownload();
            rig.Fails(downloader);
            Assert.Contains(reason, downloader.Error);
            Assert.Equal(PackageFailure.Other, downloader.Failure); // no device error code: not known to be a full disk
            // Not retried: the disk would refuse it again.
            Assert.Equal(1, rig.CountRequests("/big.bundle", 1));
            Assert.Null(package.CachedFilePath("big.bundle"));
            // (A part of another file stopped by the failure may stay for a later resume.)
            Assert.DoesNotContain(Directory.GetFiles(Path.Combine(rig.CacheFolder, "temp")), f => f.Contains(big.Hash.ToString(), StringComparison.Ordinal));
        }
        finally
        {
            PackageStorage.WriteFault = null;
        }
        var again = package.CreateDownloader(10, 3);
        again.BeginDownload();
        rig.Succeeds(again);
        Assert.NotNull(package.CachedFilePath("big.bundle"));
    }

    [Fact]
    public async Task AFullDiskWithEverythingCachedStillStartsAndANeededWriteSaysTheDiskIsFull()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Bundles());
        var package = rig.HostPackage("v1");
        var first = package.CreateDownloader(10, 0);
        first.BeginDownload();
        rig.Succeeds(first);

        var writes = new List<string>();
        // The hook is the player's: set again after each restart.
        void DiskFull() => PackageStorage.WriteFault = path =>
        {
            lock (writes) writes.Add(path);
            return new IOException("No space left on device", 28);
        };
        try
        {
            // The next start, everything cached: nothing needs writing, so nothing is written but the note that the cache
            // was found complete (a shortcut for later starts, which a full disk only costs).
            rig.Restart();
            DiskFull();
            package = PackageRig.CreatePackage();
            rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
            rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
            Assert.Equal(0, package.CreateDownloader(10, 0).TotalDownloadCount);
            Assert.DoesNotContain(writes, w => Path.GetFileName(w) != "cache.state");

            // A new version: storing its manifest fails with a warning only; its new file really needs the disk.
            rig.Tree.Write("v2", [.. Bundles(), new TestTree.Bundle("new.bundle", LoadMethod.Plain, [TestTree.Text("new", "n")])]);
            rig.Restart();
            DiskFull();
            package = PackageRig.CreatePackage();
            rig.Succeeds(package.InitializeAsync(rig.Host("v2")));
            rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
            Assert.Equal("v2", package.ActiveVersion);
            Assert.Contains(rig.Log.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("could not be stored", StringComparison.Ordinal) && l.Contains(Engine.StorageFailure.FullPhrase, StringComparison.Ordinal));
            var downloader = package.CreateDownloader(10, 0);
            downloader.BeginDownload();
            rig.Fails(downloader);
            Assert.Equal(PackageFailure.DiskFull, downloader.Failure);
        }
        finally
        {
            PackageStorage.WriteFault = null;
        }
    }

    [Fact]
    public async Task ATrickleThatNeverStallsFailsAsStalledBelowTheMinimumThroughput()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Bundles());
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        parameters.DownloadMinimumThroughput = new MinimumThroughput(1_000, TimeSpan.FromSeconds(0.5));
        rig.Succeeds(package.InitializeAsync(parameters));
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        // A byte every 20 ms: the stall timer (no byte for 30 s) never fires.
        rig.Server.SetFaults(new FaultRule { Path = "*/big.bundle", TrickleAfterBytes = 20_000, TrickleIntervalMs = 20 });

        var downloader = package.CreateDownloader(10, 1, stallTimeoutSeconds: 30);
        downloader.BeginDownload();
        // The clock stands still until every other bundle is in, so only the trickle can fall below the minimum.
        rig.StepUntil(() => downloader.IsDone || downloader.CurrentDownloadCount == downloader.TotalDownloadCount - 1);
        // Then it moves a tenth of a second only once the body has brought bytes since its last move: however late the
        // server's bytes come, no 30 s go by without one (no stall), and a window of 0.5 s holds a few bytes, not 500.
        long seen = -1;
        rig.StepUntil(() =>
        {
            if (downloader.CurrentDownloadBytes != seen)
            {
                seen = downloader.CurrentDownloadBytes;
                rig.Clock.Advance(TimeSpan.FromMilliseconds(100));
            }
            return downloader.IsDone;
        });
        Assert.Equal(OperationStatus.Failed, downloader.Status);

        Assert.Contains("big.bundle", downloader.Error);
        Assert.Contains("stalled: fewer than 500 bytes in 0.5 seconds", downloader.Error);
        Assert.Equal(2, rig.CountRequests("/big.bundle", 2));
        Assert.NotNull(package.CachedFilePath("small.bundle"));
    }

    [Fact]
    public async Task FurtherAttemptsUseTheFallbackAddress()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Bundles());
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        // The first address leads to a folder the server has no files in, the second to the real
        // version. The version and the manifest come through the fallback as well.
        parameters.RemoteAddresses = new TestRemote(rig.Server.Url("down").ToString().TrimEnd('/'), rig.Base("v1"));
        rig.Succeeds(package.InitializeAsync(parameters));
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        rig.Server.ClearRequests();

        // One file at a time with one further attempt: the first attempt is spent on the main
        // address, so success depends on the second going to the fallback.
        var downloader = package.CreateDownloader(1, 1);
        downloader.BeginDownload();
        rig.Succeeds(downloader);
        rig.CountRequests("/big.bundle", 2);
        var requests = rig.Server.Requests.Where(r => r.Path.EndsWith("/big.bundle", StringComparison.Ordinal)).ToArray();
        // The order is part of the check: main address first, fallback only after it failed.
        Assert.Equal(["/down/big.bundle", "/CDN/PC/v1/big.bundle"], requests.Select(r => r.Path));
    }
}
