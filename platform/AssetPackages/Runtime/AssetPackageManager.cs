using Engine;

namespace AssetPackages.Runtime;

/// <summary>
/// The asset-package manager: packages by name, the default package, and the per-frame update that runs every
/// package operation within a time slice. Everything is called on the main thread. Each player has a manager of its
/// own; these calls work on the current player's.
/// </summary>
public static class AssetPackageManager
{
    private static PackageRuntime State => PackageRuntime.Current;

    public static bool IsInitialized => State.IsInitialized;

    /// <summary>Milliseconds per frame that asynchronous operations may use (each still advances once per frame).</summary>
    public static int TimeSliceMilliseconds { get => State.TimeSliceMilliseconds; set => State.TimeSliceMilliseconds = value; }

    /// <summary>
    /// When false, nothing is kept between runs: packages keep downloaded files in a folder of this run only,
    /// deleted at shut-down. Set before packages are initialized.
    /// </summary>
    public static bool CacheEnabled { get => State.CacheEnabled; set => State.CacheEnabled = value; }

    /// <summary>The package that package-less operations (such as <see cref="CreateDownloader"/>) work on.</summary>
    public static AssetPackage? DefaultPackage => State.DefaultPackage;

    /// <summary>The application's read-only streaming-data folder (where build-in files lie); null for the player's.</summary>
    public static string? StreamingDataPath { get => State.StreamingDataPath; set => State.StreamingDataPath = value; }

    /// <summary>The application's persistent data folder (where caches lie); null for the player's.</summary>
    public static string? PersistentDataPath { get => State.PersistentDataPath; set => State.PersistentDataPath = value; }

    /// <summary>The unbundled content folder that the simulated build reads.</summary>
    public static string? SimulationContentFolder { get => State.SimulationContentFolder; set => State.SimulationContentFolder = value; }

    internal static IPackageLogger Log => State.Log;

    /// <summary>Sets the manager up (once; later calls only replace the logger when one is given).</summary>
    public static void Initialize(IPackageLogger? logger = null)
    {
        var state = State;
        if (logger is not null) state.Log = logger;
        if (state.IsInitialized) return;
        state.IsInitialized = true;
        FrameDriver.Attach(state);
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? FindPackage(string packageName) =>
        State.Packages.TryGetValue(packageName, out var package) ? package : null;

    /// <summary>Creates a package; throws when one of that name exists or the name is not usable as a folder name.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        CheckInitialized();
        string? problem = NameRules.Check(packageName);
        if (problem is not null) throw new ArgumentException($"package name \"{packageName}\": {problem}", nameof(packageName));
        var packages = State.Packages;
        if (packages.ContainsKey(packageName)) throw new InvalidOperationException($"package \"{packageName}\" exists already");
        var package = new AssetPackage(packageName, State);
        packages.Add(packageName, package);
        return package;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        CheckInitialized();
        State.DefaultPackage = package;
    }

    /// <summary>A downloader on the default package for every file of its active manifest that is neither cached nor build-in.</summary>
    public static PackageDownloader CreateDownloader(int maxConcurrent, int furtherAttempts)
    {
        CheckInitialized();
        var package = DefaultPackage ?? throw new InvalidOperationException("no default package is set");
        return package.CreateDownloader(maxConcurrent, furtherAttempts);
    }

    /// <summary>
    /// The simulated build of a package from <see cref="SimulationContentFolder"/>: writes a simulated manifest and
    /// returns its path, for <see cref="EditorSimulationParameters"/>.
    /// </summary>
    public static string SimulateBuild(string packageName)
    {
        string folder = SimulationContentFolder ?? throw new InvalidOperationException("no simulation content folder is set");
        return SimulatedContent.Build(packageName, folder, Path.Combine(Path.GetTempPath(), "patchbay-simulation", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Runs the package operations of this frame; the frame loop calls it once per frame.</summary>
    public static void Update() => Update(State);

    internal static void Update(PackageRuntime state)
    {
        if (!state.IsInitialized) return;
        state.Scheduler.Update(state.TimeSliceMilliseconds);
    }

    /// <summary>Stops every operation, drops every package and removes this run's session folders.</summary>
    public static void Shutdown() => Shutdown(State);

    internal static void Shutdown(PackageRuntime state)
    {
        state.Scheduler.AbortAll();
        foreach (var package in state.Packages.Values) package.Destroy();
        state.Packages.Clear();
        state.DefaultPackage = null;
        FrameDriver.Detach(state);
        state.IsInitialized = false;
        state.Log = new ConsolePackageLogger();
        state.TimeSliceMilliseconds = int.MaxValue;
        state.CacheEnabled = true;
    }

    internal static string ResolveStreamingDataPath() =>
        StreamingDataPath ?? AppEnvironment.StreamingDataPath;

    internal static string ResolvePersistentDataPath() =>
        PersistentDataPath ?? AppEnvironment.PersistentDataPath;

    private static void CheckInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("the asset-package manager is not initialized");
    }
}
