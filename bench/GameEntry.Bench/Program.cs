// Measures the game entry's two heavy steps against a real content server on 127.0.0.1:
//   hotupdate  time, frames, allocation and live memory while the eleven metadata images and the game assembly load
//   memory     the same load with a full collection every frame: the largest live heap against the largest image
//   preload    frames and time from the start of a preload of N templates until the completion step is entered
// Each mode runs once per process (the runtime keeps loaded code for the process): run with -c Release.
using System.Diagnostics;
using AssetPackages.Initialization;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using AssetPackages.Services;
using ContentServer;
using Engine;
using Kit;
using PackageBuilder;

string mode = args.Length > 0 ? args[0] : "hotupdate";
// Every mode writes this many templates into the package, though only preload loads them. Text
// that is no number throws here, before anything is created.
int templates = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;

string root = Path.Combine(Path.GetTempPath(), "game-entry-bench-" + Guid.NewGuid().ToString("N"));
try
{
    string content = Path.Combine(root, "content");
    Directory.CreateDirectory(Path.Combine(content, "hotupdate"));
    Directory.CreateDirectory(Path.Combine(content, "templates"));
    long largest = 0, total = 0;
    foreach (string name in HotFixBridge.AOTMetaAssemblyNames.Append(HotFixBridge.GameAssemblyName))
    {
        // The game assembly comes from its own SampleGame folder; the other images come from the
        // program's folder if present there, otherwise from the installed .NET runtime's
        // directory.
        string source = name == HotFixBridge.GameAssemblyName
            ? Path.Combine(AppContext.BaseDirectory, "SampleGame", name)
            : File.Exists(Path.Combine(AppContext.BaseDirectory, name))
                ? Path.Combine(AppContext.BaseDirectory, name)
                : Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), name);
        File.Copy(source, Path.Combine(content, "hotupdate", name));
        long size = new FileInfo(source).Length;
        largest = Math.Max(largest, size);
        total += size;
    }
    File.WriteAllText(Path.Combine(content, "Launch.template.json"), """{ "name": "Launch" }""");
    var keys = new List<string>();
    for (int i = 0; i < templates; i++)
    {
        // D3 pads to at least three digits: 7 becomes Unit007, 1000 stays Unit1000. The file below
        // carries the same key, which preload later asks for.
        string key = "Unit" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
        keys.Add(key);
        File.WriteAllText(Path.Combine(content, "templates", key + ".template.json"),
            "{ \"name\": \"" + key + "\", \"components\": [ { \"type\": \"Engine.UI.AnchoredRect\" } ], \"children\": [ { \"name\": \"Body\" }, { \"name\": \"Shadow\" } ] }");
    }
    var build = PackageBuild.Run(new PackageBuildOptions
    {
        ContentFolder = content, OutputTree = Path.Combine(root, "tree"), Platform = "PC", ResVer = "v1", DevKeyFolder = Path.Combine(root, "keys"),
    });
    // Port 0 lets the system pick a free port, so the client must take its address from
    // server.Url.
    await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(root, "tree"), Port = 0 });

    // Logging stays off while the package is prepared and in the other modes; memory mode turns it
    // on again because its sink works from log lines.
    ConsoleLogger.Enabled = false;
    StoredSettings.UseFolder(Path.Combine(root, "data"));
    using var player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
    // The runtime's data goes under the new root, so each run starts with an empty cache and
    // really downloads.
    AssetPackageManager.PersistentDataPath = Path.Combine(root, "data");
    AssetPackageManager.StreamingDataPath = Path.Combine(root, "streaming");
    AssetPackageManager.Initialize();
    var package = AssetPackageManager.CreatePackage("DefaultPackage");
    AssetPackageManager.SetDefaultPackage(package);
    _ = Run(player, package.InitializeAsync(new HostParameters
    {
        ManifestPublicKeyPem = build.PublicKeyPem,
        BundleDecoder = new XorBundleDecoder(PackageBuild.DefaultCodingKey),
        RemoteAddresses = new RemoteFolders(server.Url("CDN/PC/v1").ToString()),
    }));
    // The order is fixed: the version fetched here selects the manifest, and the downloader is
    // created only once that manifest is loaded.
    var version = Run(player, package.FetchNewestVersionAsync());
    _ = Run(player, package.LoadManifestAsync(version.PackageVersion));
    // Everything is on the device before measuring, as after the patch flow's download step.
    var downloader = AssetPackageManager.CreateDownloader(10, 3);
    downloader.BeginDownload();
    _ = Run(player, downloader);

    switch (mode)
    {
        case "hotupdate":
        case "memory":
        {
            bool sample = mode == "memory";
            GC.Collect();
            // Passing true collects first, so the baseline holds live objects rather than garbage
            // left by the download.
            long liveBefore = GC.GetTotalMemory(true);
            var afterImage = new LiveAfterImage();
            if (sample)
            {
                ConsoleLogger.Enabled = true;
                ConsoleLogger.AddSink(afterImage);
            }
            long allocatedBefore = GC.GetTotalAllocatedBytes(true);
            // Starts at the baseline, so the reported difference cannot fall below zero.
            long peakLive = liveBefore;
            var clock = Stopwatch.StartNew();
            int frames = 0;
            Task load = Task.CompletedTask;
            bool started = false;
            // Posting makes the load begin inside a player step, on the player's context, where
            // its awaits can resume. The flag is needed because load starts out as a completed
            // task: without it the loop below could end before the load had begun. The step that
            // starts the load is in the time but not in the frame count.
            player.Context.Post(_ => { load = HotFixBridge.LoadHotUpdateAssemblies(); started = true; }, null);
            while (!started) player.Step();
            while (!load.IsCompleted)
            {
                player.Step();
                frames++;
                // Forces a full collection every frame, which distorts timing; that is why memory
                // mode reports heap sizes and leaves time out.
                if (sample) peakLive = Math.Max(peakLive, GC.GetTotalMemory(true));
            }
            clock.Stop();
            // Rethrows a failed load with its own exception instead of an AggregateException,
            // before any figures are printed.
            load.GetAwaiter().GetResult();
            Console.WriteLine($"images: 12, {total / 1048576.0:F1} MB in all, largest {largest / 1048576.0:F1} MB");
            // The two peaks differ because a frame's end can miss memory that was live only in the
            // middle of a frame; the sink measures there, at the moment an image is reported.
            if (sample)
                Console.WriteLine($"live heap above the start: at most {(peakLive - liveBefore) / 1048576.0:F1} MB at frame ends, at most {(afterImage.Peak - liveBefore) / 1048576.0:F1} MB after each image was handed over ({afterImage.Count} images)");
            else
                Console.WriteLine($"hot-update load: {clock.Elapsed.TotalMilliseconds:F1} ms, {frames} frames, {(GC.GetTotalAllocatedBytes(true) - allocatedBefore) / 1048576.0:F1} MB allocated, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MB");
            break;
        }
        case "preload":
        {
            EventBus.Initialize();
            var machine = new StateMachine(new object());
            // The node is kept because its counters are read below, in the timeout message and the
            // report.
            var preload = machine.AddNode<FsmPreLoad>();
            machine.AddNode<FsmPatchDone>();
            int frames = 0;
            var clock = Stopwatch.StartNew();
            // Started in a frame's update phase, as the patch flow does, so its awaits resume on the main thread.
            player.Context.Post(_ => preload.preLoadRes(new ResData { version = "1", list = keys }).Forget(), null);
            // Entering FsmPatchDone is the end signal. The preload task itself is not awaited, so
            // a failure that keeps the machine from getting there shows up as the 30-second
            // timeout.
            while (machine.CurrentNode is not FsmPatchDone)
            {
                player.Step();
                frames++;
                if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException($"preload stuck at {preload.loadCount}/{preload.totalCount}");
            }
            clock.Stop();
            Console.WriteLine($"preload of {templates} templates: {clock.Elapsed.TotalMilliseconds:F1} ms, {frames} frames until the completion step ({preload.loadCount} loads counted)");
            break;
        }
        default:
            // Reached only after the package has been built and downloaded; the finally block
            // still cleans up before the exit code is returned.
            Console.Error.WriteLine("modes: hotupdate | memory | preload [templates]");
            return 2;
    }
    return 0;
}
finally
{
    // By now the using declarations of the try block have disposed the player and then the server,
    // so neither is running while the folder is deleted.
    AssetPackageManager.Shutdown();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

// Steps the player until the operation is done, since package operations advance with its frames.
// The operation returned has succeeded: a failure throws with its error, and 60 seconds without an
// end throw a timeout. The short sleep leaves processor time to the content server, which runs in
// this same process.
static T Run<T>(EnginePlayer player, T operation) where T : PackageOperation
{
    var deadline = DateTime.UtcNow.AddSeconds(60);
    while (!operation.IsDone)
    {
        if (DateTime.UtcNow > deadline) throw new TimeoutException(operation.GetType().Name);
        player.Step();
        Thread.Sleep(1);
    }
    if (operation.Status != OperationStatus.Succeeded) throw new InvalidOperationException(operation.Error);
    return operation;
}

/// <summary>Measures the live heap each time an image has been handed to the runtime.</summary>
internal sealed class LiveAfterImage : ILogSink
{
    /// <summary>
    /// An absolute heap size in bytes; the report subtracts the baseline.
    /// </summary>
    public long Peak;
    public int Count;

    public void Write(LogLevel level, string text, object? context)
    {
        // The prefix ties the measurement to the wording of the loader's log line. If that text
        // changes, Count and Peak stay 0 and the reported difference turns negative.
        if (!text.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)) return;
        Count++;
        // Collects inside the log call, while the loader is still at work, so whatever it still
        // references counts as live.
        Peak = Math.Max(Peak, GC.GetTotalMemory(true));
    }
}
