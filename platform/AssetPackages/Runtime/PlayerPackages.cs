using Engine;

namespace AssetPackages.Runtime;

/// <summary>
/// One player's asset-package manager (<c>player.Packages</c>): packages by name, the default package, and the
/// per-frame update that runs every package operation within a time slice, on that player's clock and frames.
/// Everything is called on the player's main thread. <see cref="AssetPackageManager"/> works on the calling code's.
/// </summary>
public sealed class PlayerPackages
{
    internal PlayerPackages(EnginePlayer player)
    {
        Player = player;
        Log = new ConsolePackageLogger(player.Log);
        Scheduler = new OperationScheduler(this);
    }

    /// <summary>The player these packages belong to; its clock times their requests and transfers.</summary>
    public EnginePlayer Player { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Milliseconds per frame that asynchronous operations may use (each still advances once per frame).</summary>
    public int TimeSliceMilliseconds { get; set; } = int.MaxValue;

    /// <summary>
    /// When false, nothing is kept between runs: packages keep downloaded files in a folder of this run only,
    /// deleted at shut-down. Set before packages are initialized.
    /// </summary>
    public bool CacheEnabled { get; set; } = true;

    /// <summary>The package that package-less operations (such as <see cref="CreateDownloader"/>) work on.</summary>
    public AssetPackage? DefaultPackage { get; private set; }

    /// <summary>The application's read-only streaming-data folder (where build-in files lie); null for the player's.</summary>
    public string? StreamingDataPath { get; set; }

    /// <summary>The application's persistent data folder (where caches lie); null for the player's.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>The unbundled content folder that the simulated build reads.</summary>
    public string? SimulationContentFolder { get; set; }

    internal readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    internal IPackageLogger Log { get; private set; }
    internal OperationScheduler Scheduler { get; }
    internal FrameDriver? Driver;
    /// <summary>Test hook: called before each write into the cache with the file's path; an exception it returns is thrown.</summary>
    internal Func<string, Exception?>? WriteFault;
    /// <summary>The free-space query of <see cref="DiskSpace.Query"/>; null for the system's.</summary>
    internal Func<string, long>? FreeSpaceQuery;

    /// <summary>Sets the manager up (once; later calls only replace the logger when one is given).</summary>
    public void Initialize(IPackageLogger? logger = null)
    {
        if (logger is not null) Log = logger;
        if (IsInitialized) return;
        IsInitialized = true;
        FrameDriver.Attach(this);
    }

    /// <summary>The package of that name, or null.</summary>
    public AssetPackage? FindPackage(string packageName) => Packages.TryGetValue(packageName, out var package) ? package : null;

    /// <summary>Creates a package; throws when one of that name exists or the name is not usable as a folder name.</summary>
    public AssetPackage CreatePackage(string packageName)
    {
        CheckInitialized();
        string? problem = NameRules.Check(packageName);
        if (problem is not null) throw new ArgumentException($"package name \"{packageName}\": {problem}", nameof(packageName));
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"package \"{packageName}\" exists already");
        var package = new AssetPackage(packageName, this);
        Packages.Add(packageName, package);
        return package;
    }

    public void SetDefaultPackage(AssetPackage package)
    {
        CheckInitialized();
        DefaultPackage = package;
    }

    /// <summary>A downloader on the default package for every file of its active manifest that is neither cached nor build-in.</summary>
    public PackageDownloader CreateDownloader(int maxConcurrent, int furtherAttempts)
    {
        CheckInitialized();
        var package = DefaultPackage ?? throw new InvalidOperationException("no default package is set");
        return package.CreateDownloader(maxConcurrent, furtherAttempts);
    }

    /// <summary>
    /// The simulated build of a package from <see cref="SimulationContentFolder"/>: writes a simulated manifest and
    /// returns its path, for <see cref="EditorSimulationParameters"/>.
    /// </summary>
    public string SimulateBuild(string packageName)
    {
        string folder = SimulationContentFolder ?? throw new InvalidOperationException("no simulation content folder is set");
        return SimulatedContent.Build(packageName, folder, Path.Combine(Path.GetTempPath(), "patchbay-simulation", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Runs the package operations of this frame; the frame loop calls it once per frame.</summary>
    public void Update()
    {
        if (!IsInitialized) return;
        Scheduler.Update(TimeSliceMilliseconds);
    }

    /// <summary>Stops every operation, drops every package and removes this run's session folders.</summary>
    public void Shutdown()
    {
        Scheduler.AbortAll();
        foreach (var package in Packages.Values) package.Destroy();
        Packages.Clear();
        DefaultPackage = null;
        FrameDriver.Detach(this);
        IsInitialized = false;
        Log = new ConsolePackageLogger(Player.Log);
        TimeSliceMilliseconds = int.MaxValue;
        CacheEnabled = true;
    }

    internal string ResolveStreamingDataPath() => StreamingDataPath ?? Player.Environment.StreamingDataPath;

    internal string ResolvePersistentDataPath() => PersistentDataPath ?? Player.Environment.PersistentDataPath;

    private void CheckInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("the asset-package manager is not initialized");
    }
}
