namespace AssetPackages;

/// <summary>
/// The asset-package manager: packages by name, the default package, and the per-frame update that runs every
/// package operation within a time slice. Everything is called on the main thread.
/// </summary>
public static class AssetPackageManager
{
    static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    static IPackageLogger _log = new ConsolePackageLogger();

    public static bool IsInitialized { get; private set; }

    /// <summary>Milliseconds per frame that asynchronous operations may use (each still advances once per frame).</summary>
    public static int TimeSliceMilliseconds { get; set; } = int.MaxValue;

    /// <summary>
    /// When false, nothing is kept between runs: packages keep downloaded files in a folder of this run only,
    /// deleted at shut-down. Set before packages are initialized.
    /// </summary>
    public static bool CacheEnabled { get; set; } = true;

    /// <summary>The package that package-less operations (such as <see cref="CreateDownloader"/>) work on.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>The application's read-only streaming-data folder (where build-in files lie); null for the player's.</summary>
    public static string? StreamingDataPath { get; set; }

    /// <summary>The application's persistent data folder (where caches lie); null for the player's.</summary>
    public static string? PersistentDataPath { get; set; }

    /// <summary>The unbundled content folder that the simulated build reads.</summary>
    public static string? SimulationContentFolder { get; set; }

    internal static IPackageLogger Log => _log;

    /// <summary>Sets the manager up (once; later calls only replace the logger when one is given).</summary>
    public static void Initialize(IPackageLogger? logger = null)
    {
        if (logger is not null) _log = logger;
        if (IsInitialized) return;
        IsInitialized = true;
        FrameDriver.Attach();
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? FindPackage(string packageName) =>
        Packages.TryGetValue(packageName, out var package) ? package : null;

    /// <summary>Creates a package; throws when one of that name exists or the name is not usable as a folder name.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        CheckInitialized();
        string? problem = NameRules.Check(packageName);
        if (problem is not null) throw new ArgumentException($"package name \"{packageName}\": {problem}", nameof(packageName));
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"package \"{packageName}\" exists already");
        var package = new AssetPackage(packageName);
        Packages.Add(packageName, package);
        return package;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        CheckInitialized();
        DefaultPackage = package;
    }

    /// <summary>A downloader on the default package for every file of its active manifest that is neither cached nor build-in.</summary>
    public static PackageDownloader CreateDownloader(int maxConcurrent, int furtherAttempts)
    {
        CheckInitialized();
        if (DefaultPackage is null) throw new InvalidOperationException("no default package is set");
        return DefaultPackage.CreateDownloader(maxConcurrent, furtherAttempts);
    }

    /// <summary>
    /// The simulated build of a package from <see cref="SimulationContentFolder"/>: writes a simulated manifest and
    /// returns its path, for <see cref="EditorSimulationParameters"/>.
    /// </summary>
    public static string SimulateBuild(string packageName)
    {
        string folder = SimulationContentFolder ?? throw new InvalidOperationException("no simulation content folder is set");
        return SimulatedContent.Build(packageName, folder, Path.Combine(Path.GetTempPath(), "patchbay-simulation", Environment.ProcessId.ToString()));
    }

    /// <summary>Runs the package operations of this frame; the frame loop calls it once per frame.</summary>
    public static void Update()
    {
        if (!IsInitialized) return;
        OperationScheduler.Update(TimeSliceMilliseconds);
    }

    /// <summary>Stops every operation, drops every package and removes this run's session folders.</summary>
    public static void Shutdown()
    {
        OperationScheduler.AbortAll();
        foreach (var package in Packages.Values) package.Destroy();
        Packages.Clear();
        DefaultPackage = null;
        FrameDriver.Detach();
        IsInitialized = false;
        _log = new ConsolePackageLogger();
        TimeSliceMilliseconds = int.MaxValue;
        CacheEnabled = true;
    }

    internal static string ResolveStreamingDataPath() =>
        StreamingDataPath ?? FrameDriver.PlayerStreamingDataPath() ?? Path.Combine(AppContext.BaseDirectory, "StreamingData");

    internal static string ResolvePersistentDataPath() =>
        PersistentDataPath ?? FrameDriver.PlayerPersistentDataPath()
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Patchbay");

    static void CheckInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("the asset-package manager is not initialized");
    }
}
