using Engine;

namespace AssetPackages.Runtime;

/// <summary>
/// Drives package operations to completion without a window: steps the operation's player (the calling code's for an
/// operation not started through one) until the operation is done. For tools, benchmarks and child processes of tests.
/// </summary>
public static class HeadlessDriver
{
    /// <summary>True when <paramref name="operation"/> completed within <paramref name="limit"/>.</summary>
    public static bool RunUntilDone(PackageOperation operation, TimeSpan limit)
    {
        var player = operation.Packages?.Player ?? EnginePlayer.RequireCurrent();
        var deadline = DateTime.UtcNow + limit;
        while (!operation.IsDone)
        {
            if (DateTime.UtcNow > deadline) return false;
            player.Step();
            if (!operation.IsDone) Thread.Sleep(1);
        }
        return true;
    }
}
