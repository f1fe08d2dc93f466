/*
 * Builds a signed content tree once, serves it from an in-process server and drives the package
 * runtime by calling its update in a loop, as there is no frame loop here. The first measurement
 * downloads the content under several rate limits, emptying the cache before each run. The second
 * downloads everything once more without a limit and times the cache check against sha256sum on
 * the same files. The steps depend on each other: the tree comes before the server, the loaded
 * manifest before a downloader, and a full cache before the check.
 */
using System.Diagnostics;
using System.Globalization;
using AssetPackages.Initialization;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using AssetPackages.Services;
using ContentServer;
using PackageBuilder;

// Measures the download controls on a synthetic version served from 127.0.0.1:
//   rate: the limit's accuracy at 1, 10 and 100 MB/s (10 transfers at once, bytes over 5 s after a 1 s start);
//   verify: the cache check's wall time per GiB against sha256sum of the same files on every core (xargs -P nproc).
// Usage: dotnet run -c Release --project bench/Transfer.Bench -- [--files 32] [--file-mib 32] [--runs 3] [--dir DIR]

int files = Option("--files", 32), fileMib = Option("--file-mib", 32), runs = Option("--runs", 3);
string work = OptionText("--dir") ?? Directory.CreateTempSubdirectory("transfer-bench-").FullName;
// A folder named by the caller outlives the run and can be used again; a temporary one is deleted
// at the end.
bool keep = OptionText("--dir") is not null;
// Set as the process default because the code after the await may run on another thread; numbers
// then print with a point everywhere.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

try
{
    string tree = Path.Combine(work, "tree"), content = Path.Combine(work, "content"), data = Path.Combine(work, "data");
    PackageBuildResult? built = null;
    // The key file is written only after the build returns, so its presence marks a finished tree.
    // A later run with the same --dir skips the build and keeps the earlier content, whatever
    // sizes are asked for.
    if (!File.Exists(Path.Combine(work, "public.pem")))
    {
        Console.WriteLine($"writing {files} files of {fileMib} MiB into {content}...");
        var random = new Random(1);
        // One buffer is refilled for each file; 32 MiB is 32 << 20 = 33,554,432 bytes.
        var buffer = new byte[fileMib << 20];
        for (int i = 0; i < files; i++)
        {
            string folder = Directory.CreateDirectory(Path.Combine(content, $"b{i:00}")).FullName;
            random.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(folder, $"data{i:00}.bytes"), buffer);
        }
        built = PackageBuild.Run(new PackageBuildOptions { ContentFolder = content, OutputTree = tree, Platform = "PC", ResVer = "v1", DevKeyFolder = Path.Combine(work, "key") });
        File.WriteAllText(Path.Combine(work, "public.pem"), built.PublicKeyPem);
        Directory.Delete(content, recursive: true);
    }
    string publicKey = File.ReadAllText(Path.Combine(work, "public.pem"));

    // The player and then the server are disposed when the try block ends, before the finally
    // block deletes the folder they use.
    await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = tree });
    string baseUrl = server.Url("CDN/PC/v1").ToString();

    // A kept folder may hold bundles from an earlier run, which would leave nothing to download.
    if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    // The package runtime belongs to a player; frames are run by the manager's own update.
    using var player = new Engine.EnginePlayer(new Engine.PlayerOptions(), Engine.HeadlessBackend.Unpaced());
    AssetPackageManager.PersistentDataPath = data;
    AssetPackageManager.StreamingDataPath = Path.Combine(work, "streaming");
    AssetPackageManager.Initialize();
    var package = AssetPackageManager.CreatePackage("DefaultPackage");
    AssetPackageManager.SetDefaultPackage(package);
    Run(package.InitializeAsync(new HostParameters { RemoteAddresses = new RemoteFolders(baseUrl), BundleDecoder = new XorBundleDecoder(PackageBuild.DefaultCodingKey), ManifestPublicKeyPem = publicKey }));
    var version = Run(package.FetchNewestVersionAsync());
    Run(package.LoadManifestAsync(version.PackageVersion));
    string cache = Path.Combine(data, PackageDefaults.CacheFolderName, "DefaultPackage");

    int chunked = package.ActiveManifest!.Bundles.Count(b => b.Chunks is not null);
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores; {files} files x {fileMib} MiB served by the content server on 127.0.0.1; {chunked} of {package.ActiveManifest.Bundles.Count} bundles built from chunks");
    Console.WriteLine("rate limit (10 transfers at once, bytes received from 1 s to 6 s after the start):");
    // Limits are in decimal bytes per second, so 1,000,000 prints as 1 MB/s; 0 stands for no
    // limit.
    foreach (long limit in new long[] { 1_000_000, 10_000_000, 100_000_000, 0 })
    {
        for (int run = 0; run < runs; run++)
        {
            ClearCache(cache);
            package.Transfers.Throttle.BytesPerSecond = limit;
            var downloader = package.CreateDownloader(10, 0);
            downloader.BeginDownload();
            var clock = Stopwatch.StartNew();
            long startBytes = -1;
            double startAt = 0;
            while (clock.Elapsed.TotalSeconds < 6 && !downloader.IsDone)
            {
                // Progress is made on this thread, so the loop has to keep calling the update
                // while it waits.
                AssetPackageManager.Update();
                // The value -1 means no start sample yet. With 10 MB received at 1 s and 60 MB at
                // 6 s, the rate is 50 MB over 5 s, or 10 MB/s, free of the start-up second.
                if (startBytes < 0 && clock.Elapsed.TotalSeconds >= 1) { startBytes = downloader.CurrentDownloadBytes; startAt = clock.Elapsed.TotalSeconds; }
                Thread.Sleep(1);
            }
            // Without a limit the content may end within the first second: then the whole download is measured.
            if (limit == 0 || startBytes < 0) { startBytes = 0; startAt = 0; }
            double seconds = clock.Elapsed.TotalSeconds - startAt;
            double measured = (downloader.CurrentDownloadBytes - startBytes) / seconds;
            bool endedEarly = limit > 0 && downloader.IsDone;
            downloader.CancelDownload();
            // One more update after the cancel, before the next run deletes the cached files.
            AssetPackageManager.Update();
            string target = limit == 0 ? "none" : $"{limit / 1e6:0} MB/s";
            // 1,020,000 measured against 1,000,000 gives +2.0 %. Without a limit this divides a
            // double by zero, which does not throw, and the result is not printed.
            double percent = (measured - limit) * 100.0 / limit;
            string error = limit == 0 ? "" : $"  error {(percent >= 0 ? "+" : "")}{percent:0.0} %";
            Console.WriteLine($"  limit {target,-9} measured {measured / 1e6,8:0.000} MB/s over {seconds:0.00} s{error}{(endedEarly ? " (ended early: content too small)" : "")}");
        }
    }
    package.Transfers.Throttle.BytesPerSecond = 0;

    // The last rate run may have been cancelled part way, so the check gets a fresh, complete
    // download.
    ClearCache(cache);
    var full = package.CreateDownloader(10, 0);
    full.BeginDownload();
    Run(full);
    string bundles = Path.Combine(cache, "bundles");
    double gib = Directory.GetFiles(bundles).Sum(f => new FileInfo(f).Length) / (double)(1L << 30);
    Console.WriteLine($"verify ({gib:0.000} GiB in {Directory.GetFiles(bundles).Length} files, read from the page cache; seconds per GiB):");
    var ours = new List<double>();
    var theirs = new List<double>();
    for (int run = 0; run < runs; run++)
    {
        var clock = Stopwatch.StartNew();
        // One sha256sum process per file, as many at once as there are cores, so the time includes
        // starting them. It runs before the check in each round.
        RunShell($"find '{bundles}' -type f -print0 | xargs -0 -P $(nproc) -n 1 sha256sum > /dev/null");
        theirs.Add(clock.Elapsed.TotalSeconds / gib);
        clock.Restart();
        var check = Run(package.VerifyCacheAsync(repair: false));
        ours.Add(clock.Elapsed.TotalSeconds / gib);
        // A time counts only if every bundle was found intact.
        if (check.IntactCount != check.TotalCount) throw new InvalidOperationException(check.Summary);
        Console.WriteLine($"  run {run + 1}: sha256sum x nproc {theirs[^1]:0.000} s/GiB, verify {ours[^1]:0.000} s/GiB, ratio {ours[^1] / theirs[^1]:0.00}");
    }
    // The final figure is the ratio of the two medians, not the median of the ratios printed per
    // run; above 1 the check is slower.
    double oursMedian = Median(ours), theirsMedian = Median(theirs);
    Console.WriteLine($"verify/sha256sum median wall-time ratio: {oursMedian / theirsMedian:0.00} ({oursMedian:0.000} vs {theirsMedian:0.000} s/GiB)");
    AssetPackageManager.Shutdown();
}
finally
{
    if (!keep) Directory.Delete(work, recursive: true);
}

// Runs an operation to its end by pumping the manager's update, then once more after it is done.
// Failure becomes an exception, so callers can read the returned operation's results without
// checking its status.
static T Run<T>(T operation) where T : PackageOperation
{
    while (!operation.IsDone)
    {
        AssetPackageManager.Update();
        Thread.Sleep(1);
    }
    AssetPackageManager.Update();
    if (operation.Status != OperationStatus.Succeeded) throw new InvalidOperationException($"{operation.GetType().Name}: {operation.Error}");
    return operation;
}

// Deletes only the files directly inside the two folders and leaves the folders themselves. A
// folder that does not exist yet, as before the first download, is passed over.
static void ClearCache(string cache)
{
    // Stopped transfers close their parts within moments.
    Thread.Sleep(300);
    foreach (string folder in new[] { "bundles", "temp" })
    {
        string path = Path.Combine(cache, folder);
        if (Directory.Exists(path)) foreach (string file in Directory.GetFiles(path)) File.Delete(file);
    }
}

// Blocks until the command ends. For a pipeline bash reports the exit code of the last command,
// here xargs.
static void RunShell(string command)
{
    using var process = Process.Start(new ProcessStartInfo("bash", ["-c", command]))!;
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException($"{command} exited with {process.ExitCode}");
}

// Needs at least one value. 3, 1, 2 gives 2; 4, 1, 2, 3 gives (2 + 3) / 2 = 2.5.
static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

int Option(string name, int fallback) => OptionText(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

// Returns the word after the first occurrence of the name, or null if the name is absent or is the
// last argument, so the caller's fallback applies.
string? OptionText(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
