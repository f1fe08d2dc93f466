using ContentServer;
using AssetPackages.Transfer;

namespace AssetPackages.Tests.Runtime;

/// <summary>The rate limit, pause and resume, and the disk figures of a download, against the content server.</summary>
public sealed class DownloadControlTests
{
    /// <summary>
    /// Large enough to be caught in mid-body: at 100,000 bytes a second it needs about four
    /// seconds, while small.bundle is over almost at once.
    /// </summary>
    private const int BigSize = 400_000;

    private static TestTree.Bundle[] Bundles() =>
    [
        new("small.bundle", LoadMethod.Plain, [TestTree.Text("small", "tiny")]),
        new("big.bundle", LoadMethod.Stream, [TestTree.Blob("big", BigSize, 3)]),
    ];


    [Fact]
    public async Task TheLimitHoldsAcrossTheTransfersOnThePackagesClock()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Bundles());
        var package = rig.HostPackage("v1");
        // The package's transfers run on the player's clock, which only the test moves.
        var time = rig.Clock;
        const long rate = 100_000;
        package.Transfers.Throttle.BytesPerSecond = rate;

        var downloader = package.CreateDownloader(10, 0);
        var rates = new List<DownloadRate>();
        downloader.RateReport = rates.Add;
        downloader.BeginDownload();
        var elapsed = TimeSpan.Zero;
        while (!downloader.IsDone)
        {
            // The package's clock stands still until the transfers have taken what the limit lets through so far (less
            // a slice the bucket may still hold), so a server slowed by a busy machine is never taken for a stall; then
            // frames go on in real time, and still no more than the bucket may pass. Steps of 100 ms never fill the
            // bucket past its 0.25 s, so no allowance is lost and the wait always ends.
            long allowed = Math.Min(downloader.TotalDownloadBytes, (long)(rate * elapsed.TotalSeconds) - rate / 10);
            rig.StepUntil(() => downloader.CurrentDownloadBytes >= allowed || downloader.IsDone);
            int frames = 0;
            rig.StepUntil(() => ++frames > 20 || downloader.IsDone);
            Assert.True(downloader.CurrentDownloadBytes <= rate * elapsed.TotalSeconds + rate / 4.0,
                $"{downloader.CurrentDownloadBytes} bytes after {elapsed.TotalSeconds} s");
            time.Advance(TimeSpan.FromMilliseconds(100));
            elapsed += TimeSpan.FromMilliseconds(100);
            Assert.True(elapsed < TimeSpan.FromSeconds(60), $"the download did not end: {downloader.CurrentDownloadBytes} bytes, {downloader.Status} {downloader.Error}");
        }
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.True(elapsed.TotalSeconds >= (BigSize - rate / 4.0) / rate, $"done after {elapsed.TotalSeconds} s of the package's clock");
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle")), File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
        // The reported rate is measured on the same clock: unknown at first, then never much above the limit
        // (the bucket's burst counts in the first seconds), with a time left.
        Assert.Null(rates[0].BytesPerSecond);
        Assert.Contains(rates, r => r.BytesPerSecond > 0 && r.TimeLeft is not null);
        Assert.All(rates, r => Assert.True(r.BytesPerSecond is null || r.BytesPerSecond <= rate * 1.3, $"{r.BytesPerSecond} bytes/s"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APauseEndsTheRequestKeepsThePartAndTheResumeContinuesItWithARange(bool restartWhilePaused)
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        var package = rig.HostPackage("v1");
        rig.Server.SetFaults(new FaultRule { Path = "*/big.bundle", BytesPerSecond = 100_000 });
        var errors = new List<string>();
        var rates = new List<DownloadRate>();
        // No further attempts: a pause counted as a failed attempt would fail the file.
        var downloader = package.CreateDownloader(10, 0);
        downloader.DownloadError = (file, error) => errors.Add(file + ": " + error);
        downloader.RateReport = rates.Add;
        // The pause comes while a write of the part is under way: it is reported once that write has landed.
        string partPath = rig.PartPath(big);
        int holdNextWrite = 0;
        using var writing = new ManualResetEventSlim();
        using var written = new ManualResetEventSlim();
        AssetPackages.Storage.PackageStorage.WriteFault = path =>
        {
            if (path == partPath && Interlocked.Exchange(ref holdNextWrite, 0) == 1)
            {
                writing.Set();
                written.Wait();
            }
            return null;
        };
        downloader.BeginDownload();
        rig.StepUntil(() => downloader.CurrentDownloadBytes > 60_000);
        Volatile.Write(ref holdNextWrite, 1);
        rig.StepUntil(() => writing.IsSet);

        downloader.Pause();
        Assert.True(downloader.IsPaused);
        int frames = 0;
        rig.StepUntil(() => ++frames > 5);
        Assert.DoesNotContain(rates, r => r.Paused);
        written.Set();
        rig.StepUntil(() => rates.Count > 0 && rates[^1].Paused);
        Assert.Equal(1, rig.CountRequests("/big.bundle", 1)); // the request in flight has ended
        long part = new FileInfo(partPath).Length;
        Assert.InRange(part, 1, BigSize - 1);
        Assert.False(downloader.IsDone);
        rig.Server.ClearFaults();

        if (restartWhilePaused)
        {
            // Quitting while paused loses nothing: the next run counts only what is missing and resumes the part.
            rig.Restart();
            package = rig.HostPackage("v1");
            downloader = package.CreateDownloader(10, 0);
            Assert.Contains("big.bundle", downloader.Files.Select(f => f.FileName));
            Assert.Equal(downloader.TotalDownloadBytes - part, downloader.RequiredDiskBytes);
            downloader.BeginDownload();
        }
        else downloader.Resume();
        rig.Succeeds(downloader);

        Assert.Empty(errors);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle")), File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
        // The server records an answer when it has sent it, which may be after the download is done.
        Assert.Equal(2, rig.CountRequests("/big.bundle", 2));
        var resumed = Assert.Single(rig.Server.Requests, r => r.Path.EndsWith("/big.bundle", StringComparison.Ordinal) && r.Range is not null);
        Assert.Equal($"bytes={part}-", resumed.Range);
        Assert.Equal(206, resumed.Status);
    }

    [Fact]
    public async Task APauseBeforeTheFirstByteThenAResumeWithTheServerGoneReportsTheFile()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Bundles());
        var package = rig.HostPackage("v1");
        // Both bundles are held for ten seconds, so the pause comes before a byte of either has
        // arrived.
        rig.Server.SetFaults(new FaultRule { Path = "*.bundle", LatencyMs = 10_000 });
        var errors = new List<string>();
        var downloader = package.CreateDownloader(10, 1);
        downloader.DownloadError = (file, _) => errors.Add(file);
        downloader.BeginDownload();
        downloader.Pause();
        int frames = 0;
        rig.StepUntil(() => ++frames > 5);
        Assert.Equal(0, downloader.CurrentDownloadBytes);

        await rig.Server.DisposeAsync();
        downloader.Resume();
        rig.Fails(downloader);
        // Two files were under way, yet the failure is reported once, for one file.
        Assert.Single(errors);
    }

    [Fact]
    public async Task TheNeededSpaceCountsOnlyWhatIsLeftToFetchAndTheFreeSpaceIsTheCachesVolumes()
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        var package = rig.HostPackage("v1");
        rig.LeavePart(big, File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle")).AsSpan(0, 1000));
        var downloader = package.CreateDownloader(10, 0);
        Assert.Equal(downloader.TotalDownloadBytes - 1000, downloader.RequiredDiskBytes);

        Assert.True(DiskSpace.FreeBytes(rig.CacheFolder) > 0);
        string? asked = null;
        DiskSpace.Query = folder => { asked = folder; return 12345; };
        Assert.Equal(12345, downloader.FreeDiskBytes);
        Assert.Equal(Path.GetFullPath(rig.CacheFolder), asked);
    }

    [Fact]
    public async Task ADiskThatFillsDuringTheDownloadFailsTheFileKeepsItsPartAndTheRetryResumesIt()
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", Bundles());
        manifest.TryGetBundle("big.bundle", out var big);
        var package = rig.HostPackage("v1");
        int calls = 0;
        // Before the part is opened, then before each write: the second write finds the disk full. A read brings at most
        // a buffer (256 KiB), less than the file, so however the bytes arrive the first write leaves a part to resume.
        PackageStorage.WriteFault = path => path.EndsWith(big.Hash + ".part", StringComparison.Ordinal) && Interlocked.Increment(ref calls) >= 3
            ? new IOException("No space left on device")
            : null;
        var errors = new List<(string File, string Error)>();
        try
        {
            var downloader = package.CreateDownloader(10, 3);
            downloader.DownloadError = (file, error) => errors.Add((file, error));
            downloader.BeginDownload();
            rig.Fails(downloader);
        }
        finally { PackageStorage.WriteFault = null; }

        var (file, error) = Assert.Single(errors);
        Assert.Equal("big.bundle", file);
        Assert.Contains("No space left on device", error);
        Assert.Equal(1, rig.CountRequests("/big.bundle", 1)); // not tried again: the disk would refuse it the same way
        long part = new FileInfo(rig.PartPath(big)).Length;
        Assert.InRange(part, 1, BigSize - 1);
        Assert.Null(package.CachedFilePath("big.bundle"));

        rig.Server.ClearFaults();
        var retry = package.CreateDownloader(10, 0);
        // The small bundle may still have been on its way when the failure ended the download: its part counts too.
        long parts = Directory.GetFiles(Path.Combine(rig.CacheFolder, "temp"), "*.part").Sum(f => new FileInfo(f).Length);
        Assert.Equal(retry.TotalDownloadBytes - parts, retry.RequiredDiskBytes);
        retry.BeginDownload();
        rig.Succeeds(retry);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), "big.bundle")), File.ReadAllBytes(package.CachedFilePath("big.bundle")!));
        Assert.Contains(rig.Server.Requests, r => r.Path.EndsWith("/big.bundle", StringComparison.Ordinal) && r.Range == $"bytes={part}-" && r.Status == 206);
    }
}
