using AssetPackages.Bench;
using BenchmarkDotNet.Running;

// "--loads-report" prints frames and allocations for 1,000 asynchronous loads under the 30 ms slice;
// anything else goes to BenchmarkDotNet (e.g. --filter '*Manifest*').
if (args.Length > 0 && args[0] == "--loads-report")
{
    LoadsReport.Run();
    return;
}
if (args.Length > 0 && args[0] == "--manifest-parts")
{
    ManifestParts.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(ManifestBenchmarks).Assembly).Run(args);
