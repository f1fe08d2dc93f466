using Engine;

namespace AssetPackages.Runtime;

/// <summary>
/// The asset-package manager of the calling code's player (<see cref="EnginePlayer.Current"/>'s <c>Packages</c>), for
/// game code with nothing to reach its player through; see <see cref="PlayerPackages"/>.
/// </summary>
public static class AssetPackageManager
{
    private static PlayerPackages Current => EnginePlayer.RequireCurrent().Packages;

    public static bool IsInitialized => Current.IsInitialized;

    /// <summary>Milliseconds per frame that asynchronous operations may use (each still advances once per frame).</summary>
    public static int TimeSliceMilliseconds { get => Current.TimeSliceMilliseconds; set => Current.TimeSliceMilliseconds = value; }

    /// <summary>When false, nothing is kept between runs (see <see cref="PlayerPackages.CacheEnabled"/>).</summary>
    public static bool CacheEnabled { get => Current.CacheEnabled; set => Current.CacheEnabled = value; }

    /// <summary>The package that package-less operations (such as <see cref="CreateDownloader"/>) work on.</summary>
    public static AssetPackage? DefaultPackage => Current.DefaultPackage;

    /// <summary>The application's read-only streaming-data folder (where build-in files lie); null for the player's.</summary>
    public static string? StreamingDataPath { get => Current.StreamingDataPath; set => Current.StreamingDataPath = value; }

    /// <summary>The application's persistent data folder (where caches lie); null for the player's.</summary>
    public static string? PersistentDataPath { get => Current.PersistentDataPath; set => Current.PersistentDataPath = value; }

    /// <summary>The unbundled content folder that the simulated build reads.</summary>
    public static string? SimulationContentFolder { get => Current.SimulationContentFolder; set => Current.SimulationContentFolder = value; }

    /// <summary>
    /// The package log of the calling code's player, for the manifest and cache helpers that are handed no package
    /// (their callers run in that player's frames or in work started from them).
    /// </summary>
    internal static IPackageLogger Log => Current.Log;

    /// <summary>Sets the manager up (once; later calls only replace the logger when one is given).</summary>
    public static void Initialize(IPackageLogger? logger = null) => Current.Initialize(logger);

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? FindPackage(string packageName) => Current.FindPackage(packageName);

    /// <summary>Creates a package; throws when one of that name exists or the name is not usable as a folder name.</summary>
    public static AssetPackage CreatePackage(string packageName) => Current.CreatePackage(packageName);

    public static void SetDefaultPackage(AssetPackage package) => Current.SetDefaultPackage(package);

    /// <summary>A downloader on the default package for every file of its active manifest that is neither cached nor build-in.</summary>
    public static PackageDownloader CreateDownloader(int maxConcurrent, int furtherAttempts) => Current.CreateDownloader(maxConcurrent, furtherAttempts);

    /// <summary>The simulated build of a package (see <see cref="PlayerPackages.SimulateBuild"/>).</summary>
    public static string SimulateBuild(string packageName) => Current.SimulateBuild(packageName);

    /// <summary>Runs the package operations of this frame; the frame loop calls it once per frame.</summary>
    public static void Update() => Current.Update();

    /// <summary>Stops every operation, drops every package and removes this run's session folders.</summary>
    public static void Shutdown() => Current.Shutdown();
}
