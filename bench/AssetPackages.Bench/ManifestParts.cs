/*
 * Calls the methods of ManifestBenchmarks directly, without BenchmarkDotNet, and prints the
 * fastest time of the baseline, the full load and each stage. Setup has to run first because the
 * methods read its files, and Cleanup follows even when a round throws.
 */
using System.Diagnostics;

namespace AssetPackages.Bench;

/// <summary>Where the time of loading a large manifest goes, piece by piece: the best of ten rounds each (a quick look, not a benchmark).</summary>
internal static class ManifestParts
{
    public static void Run()
    {
        var bench = new ManifestBenchmarks();
        bench.Setup();
        try
        {
            double baseline = double.MaxValue, full = double.MaxValue;
            // One slot for each value Pieces returns, in its order. Each slot keeps its own
            // minimum, so the printed pieces may come from different rounds and need not add up to
            // the full time.
            var best = new double[6];
            Array.Fill(best, double.MaxValue);
            for (int round = 0; round < 10; round++)
            {
                // Collecting before the clock starts keeps garbage of the previous step out of the
                // next timing.
                GC.Collect();
                var clock = Stopwatch.StartNew();
                bench.ReadAndDecompressParts();
                baseline = Math.Min(baseline, clock.Elapsed.TotalMilliseconds);
                GC.Collect();
                clock.Restart();
                bench.LoadVerifyAndDiff();
                full = Math.Min(full, clock.Elapsed.TotalMilliseconds);
                GC.Collect();
                var pieces = bench.Pieces();
                for (int i = 0; i < pieces.Length; i++) best[i] = Math.Min(best[i], pieces[i]);
            }
            Console.WriteLine($"best of 10: baseline {baseline:0.0} ms, load+verify+diff {full:0.0} ms (ratio {full / baseline:0.00})");
            Console.WriteLine($"pieces: read {best[0]:0.0}, verify {best[1]:0.0}, parts {best[2]:0.0}, checks {best[3]:0.0}, list cache {best[4]:0.0}, diff {best[5]:0.0} ms");
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
