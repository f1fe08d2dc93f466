/*
 * Prints frames and time for the same 1,000 loads in four states: paced on a fresh package, then
 * unpaced on a second package as first loads, repeated loads and loads after an unload. On the
 * second package the handles are released after each round, before the next one overwrites them.
 */
using System.Diagnostics;

namespace AssetPackages.Bench;

/// <summary>1,000 asynchronous loads of cached assets under the 30 ms slice: frames until all complete, allocations and time per load.</summary>
internal static class LoadsReport
{
    public static void Run()
    {
        var handles = new AssetHandle[CachedPackage.Bundles * CachedPackage.AssetsPerBundle];
        // This package is disposed before the next is created, because both set up the same static
        // manager.
        using (var fresh = new CachedPackage()) Paced(fresh, handles);
        using var package = new CachedPackage();
        Measure("first loads (bundles checked and opened)", package, handles);
        CachedPackage.ReleaseAll(handles);
        Measure("loads of assets already loaded", package, handles);
        CachedPackage.ReleaseAll(handles);
        package.Package.UnloadUnusedAssets();
        Measure("loads after unloading unused assets", package, handles);
        CachedPackage.ReleaseAll(handles);
    }

    /// <summary>Frames at 60 per second, as a game runs them.</summary>
    private static void Paced(CachedPackage package, AssetHandle[] handles)
    {
        var clock = Stopwatch.StartNew();
        int frames = package.LoadAll(handles, framesPerSecond: 60);
        Console.WriteLine($"first loads at 60 frames a second: {frames} frames ({clock.Elapsed.TotalMilliseconds:0} ms)");
    }

    private static void Measure(string what, CachedPackage package, AssetHandle[] handles)
    {
        GC.Collect();
        // Counts only what this thread allocates; work done on other threads is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int frames = package.LoadAll(handles);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1,000 over the load count gives microseconds: 250 ms for 1,000 loads
        // prints 250.0 us. The byte figure is an integer division, so its fraction is dropped.
        Console.WriteLine($"{what}: {handles.Length} loads, {frames} frames, {allocated / handles.Length} bytes allocated per load, {clock.Elapsed.TotalMilliseconds * 1000 / handles.Length:0.0} us per load");
    }
}
