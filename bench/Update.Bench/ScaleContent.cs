namespace Update.Bench;

/// <summary>
/// Content folders for the scale benchmark, written file by file (never held whole) and side by side: many small
/// bundles (configuration JSON and small packed images, 1 to 3 files, about 10 KiB a bundle), or a set of several GB
/// in bundles of about 20 MB (packed textures, meshes, level JSON, files of 256 KiB to 8 MiB). Each bundle follows
/// from its own seed.
/// </summary>
internal static class ScaleContent
{
    public static long Small(string folder, int bundles) => Write(folder, bundles, b =>
    {
        var r = new Random(1_000_003 * b + 7);
        var files = new List<(string, byte[])>();
        for (int f = r.Next(1, 4); f > 0; f--)
            files.Add(r.Next(5) < 3 ? ("json", AssetBytes.Json(r, r.Next(1 << 10, 16 << 10))) : ("tex", AssetBytes.Texture(r, r.Next(2 << 10, 16 << 10))));
        return files;
    });

    public static long Large(string folder, long megabytes)
    {
        const int bundleBytes = 20 << 20;
        int bundles = (int)Math.Max(1, (megabytes << 20) / bundleBytes);
        return Write(folder, bundles, b =>
        {
            var r = new Random(2_000_003 * b + 11);
            var files = new List<(string, byte[])>();
            for (long total = 0; total < bundleBytes;)
            {
                int length = r.Next(256 << 10, 8 << 20);
                int kind = r.Next(4);
                files.Add(kind switch
                {
                    0 or 1 => ("tex", AssetBytes.Texture(r, length)),
                    2 => ("mesh", AssetBytes.Mesh(r, length)),
                    _ => ("json", AssetBytes.Json(r, length)),
                });
                total += length;
            }
            return files;
        });
    }

    /// <summary>Rewrites 4 KiB in the middle of the first file of the middle bundle; returns that bundle's folder name.</summary>
    public static string TouchOne(string folder)
    {
        var bundles = Directory.GetDirectories(folder);
        Array.Sort(bundles, StringComparer.Ordinal);
        string bundle = bundles[bundles.Length / 2];
        var files = Directory.GetFiles(bundle);
        Array.Sort(files, StringComparer.Ordinal);
        string file = files[0];
        using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        var bytes = new byte[Math.Min(4096, stream.Length)];
        new Random((int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF)).NextBytes(bytes);
        // Keep JSON a JSON object: change only bytes inside it, as letters.
        if (file.EndsWith(".json.bytes", StringComparison.Ordinal)) for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)('a' + bytes[i] % 26);
        stream.Position = Math.Max(0, stream.Length / 2 - bytes.Length / 2);
        stream.Write(bytes);
        return Path.GetFileName(bundle);
    }

    private static long Write(string folder, int bundles, Func<int, List<(string Kind, byte[] Bytes)>> make)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        long total = 0;
        Parallel.For(0, bundles, b =>
        {
            string dir = Path.Combine(folder, $"b{b:D6}");
            Directory.CreateDirectory(dir);
            var files = make(b);
            for (int f = 0; f < files.Count; f++)
            {
                File.WriteAllBytes(Path.Combine(dir, $"b{b:D6}_{f}.{files[f].Kind}.bytes"), files[f].Bytes);
                Interlocked.Add(ref total, files[f].Bytes.Length);
            }
        });
        return total;
    }
}
