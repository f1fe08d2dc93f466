using PackageBuilder;

namespace Download.Bench;

/// <summary>
/// Makes a content folder of incompressible files whose sizes spread evenly on a log scale from the
/// smallest to the largest, scaled so they add up to the total, and builds it into a package version.
/// </summary>
internal static class SyntheticVersion
{
    public static long[] Sizes(int count, long total, long min, long max, int seed)
    {
        if (count < 2 || min * count > total || max * count < total) throw new ArgumentException("the sizes cannot add up to the total");
        // size(t) = min * (max/min)^(t^k): k found by bisection so the sum meets the total.
        double lo = 0.01, hi = 100;
        for (int i = 0; i < 200; i++)
        {
            double k = Math.Sqrt(lo * hi);
            if (Sum(count, min, max, k) > total) lo = k; else hi = k;
        }
        var sizes = new long[count];
        for (int i = 0; i < count; i++) sizes[i] = Size(i, count, min, max, hi);
        // Put the rounding remainder on the files in the middle, within the bounds.
        long rest = total - sizes.Sum();
        for (int i = count / 2; rest != 0; i = (i + 1) % count)
        {
            long step = Math.Clamp(rest, min - sizes[i], max - sizes[i]);
            sizes[i] += step;
            rest -= step;
        }
        var random = new Random(seed);
        random.Shuffle(sizes);
        return sizes;
    }

    private static long Size(int i, int count, long min, long max, double k) =>
        (long)Math.Round(min * Math.Pow((double)max / min, Math.Pow((double)i / (count - 1), k)));

    private static long Sum(int count, long min, long max, double k)
    {
        long sum = 0;
        for (int i = 0; i < count; i++) sum += Size(i, count, min, max, k);
        return sum;
    }

    /// <summary>Writes the content (one folder, so one bundle, per file) and builds it into {folder}/tree.</summary>
    public static PackageBuildResult Build(string folder, long[] sizes, int seed)
    {
        string content = Path.Combine(folder, "content");
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        var random = new Random(seed);
        var buffer = new byte[sizes.Max()];
        for (int i = 0; i < sizes.Length; i++)
        {
            string dir = Path.Combine(content, $"f{i:D4}");
            Directory.CreateDirectory(dir);
            var bytes = buffer.AsSpan(0, (int)sizes[i]);
            random.NextBytes(bytes);
            using var file = File.Create(Path.Combine(dir, $"data{i:D4}.bytes"));
            file.Write(bytes);
        }
        return PackageBuild.Run(new PackageBuildOptions
        {
            ContentFolder = content,
            OutputTree = Path.Combine(folder, "tree"),
            Platform = "PC",
            ResVer = "bench",
            DevKeyFolder = Path.Combine(folder, "keys"),
        });
    }
}
