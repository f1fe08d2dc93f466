/*
 * Times 1,000 loads per invocation on one CachedPackage kept for the whole run; the handle array
 * is reused, so it does not count as an allocation of the loads.
 */
using BenchmarkDotNet.Attributes;

namespace AssetPackages.Bench;

/// <summary>1,000 asynchronous loads of cached assets, released and unloaded after each round.</summary>
[MemoryDiagnoser]
public class LoadBenchmarks
{
    private const int Loads = CachedPackage.Bundles * CachedPackage.AssetsPerBundle;
    private CachedPackage _package = null!;
    private readonly AssetHandle[] _handles = new AssetHandle[Loads];

    [GlobalSetup]
    public void Setup() => _package = new CachedPackage();

    [GlobalCleanup]
    public void Cleanup() => _package.Dispose();

    [Benchmark(OperationsPerInvoke = Loads)]
    public int AsyncLoadOfACachedAsset()
    {
        int frames = _package.LoadAll(_handles);
        CachedPackage.ReleaseAll(_handles);
        // Unloading follows the release, since assets still held by handles are in use; without it
        // the next invocation would find them loaded.
        _package.Package.UnloadUnusedAssets();
        return frames;
    }
}
