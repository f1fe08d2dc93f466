using Engine;

using AssetPackages.Transfer;

namespace AssetPackages.Runtime;

/// <summary>
/// The asset-package manager's state for one player: its packages, settings, logger, operation scheduler, the
/// frame driver that connects it to the player, and the storage write-fault hook. <see cref="AssetPackageManager"/>
/// works on the current player's.
/// </summary>
internal sealed class PackageRuntime
{
    private static readonly PlayerLocal<PackageRuntime> s_perPlayer = new(player => new PackageRuntime(player));

    private PackageRuntime(EnginePlayer player)
    {
        Player = player;
        Scheduler = new OperationScheduler(this);
    }

    public static PackageRuntime Current => s_perPlayer.Value;

    /// <summary>The player this state belongs to; its clock times the packages' requests and transfers.</summary>
    public EnginePlayer Player { get; }

    public readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    public IPackageLogger Log = new ConsolePackageLogger();
    public bool IsInitialized;
    public int TimeSliceMilliseconds = int.MaxValue;
    public bool CacheEnabled = true;
    public AssetPackage? DefaultPackage;
    public string? StreamingDataPath;
    public string? PersistentDataPath;
    public string? SimulationContentFolder;
    public OperationScheduler Scheduler { get; }
    public FrameDriver? Driver;
    /// <summary>Test hook: called before each write into the cache with the file's path; an exception it returns is thrown.</summary>
    public Func<string, Exception?>? WriteFault;
    /// <summary>The free-space query of <see cref="DiskSpace.Query"/>; null for the system's.</summary>
    public Func<string, long>? FreeSpaceQuery;
}
