// Update benchmark helper: makes the three synthetic versions and builds them into content trees (chunked, and
// whole files only), and measures what chunk sizes cost an update.
using System.Diagnostics;
using AssetPackages;
using PackageBuilder;
using Update.Bench;

try
{
    string? Value(string name) => Array.IndexOf(args, name) is int at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    return Value("--dir") is string dir ? args[0] switch
    {
        "generate" => Generate(Path.GetFullPath(dir)),
        "chunking" => Chunking(Path.GetFullPath(dir), int.Parse(Value("--level") ?? "19")),
        "small" => Print(ScaleContent.Small(dir, int.Parse(Value("--bundles") ?? "1000"))),
        "large" => Print(ScaleContent.Large(dir, long.Parse(Value("--megabytes") ?? "5000"))),
        "touch" => Print(ScaleContent.TouchOne(dir)),
        _ => Usage(),
    } : Usage();
}
catch (PackageBuildException e)
{
    Console.Error.WriteLine("Update.Bench: " + e.Message);
    return 1;
}

static int Print(object value)
{
    Console.WriteLine(value);
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine(
        """
        usage: Update.Bench generate --dir DIR     content/v1..v3, tree/ (chunked) and tree-whole/ (whole files only)
               Update.Bench chunking --dir DIR [--level 19]   bytes an update fetches for several chunk sizes
               Update.Bench small --dir DIR --bundles N    a content folder of N small bundles (scale benchmark)
               Update.Bench large --dir DIR --megabytes M  a content folder of about M MB in bundles of 20 MB
               Update.Bench touch --dir DIR                rewrites 4 KiB of one file of the middle bundle, prints its name
        """);
    return 2;
}

static int Generate(string dir)
{
    var content = GameContent.First(seed: 12);
    string[] versions = ["v1", "v2", "v3"];
    for (int v = 0; v < versions.Length; v++)
    {
        if (v == 1) content.Change(0.01, "event");
        if (v == 2) content.Change(0.10, "season");
        string folder = Path.Combine(dir, "content", versions[v]);
        content.WriteTo(folder);
        Console.WriteLine($"{versions[v]}: {content.BundleCount} bundles, {content.TotalBytes} bytes" + (v > 0 ? $", {content.ChangedBytes} bytes changed" : ""));
        foreach (var (tree, chunks) in new[] { ("tree", true), ("tree-whole", false) })
        {
            var clock = Stopwatch.StartNew();
            var result = PackageBuild.Run(new PackageBuildOptions
            {
                ContentFolder = folder,
                OutputTree = Path.Combine(dir, tree),
                Platform = "PC",
                ResVer = versions[v],
                DevKeyFolder = Path.Combine(dir, "keys"),
                Chunks = chunks,
            });
            Console.WriteLine($"  {tree}: {result.Manifest.Bundles.Count} bundles, {result.ChunksWritten} new chunks in {result.PacksWritten} packs, " +
                $"manifest {new FileInfo(result.ManifestPath).Length} bytes, {clock.Elapsed.TotalSeconds:F1} s");
        }
    }
    Console.WriteLine($"public key: {Path.Combine(dir, "keys", "manifest-signing.pub.pem")}");
    return 0;
}

// For each set of sizes: the stored bytes of a first install, of the chunks v2 lacks from v1 and v3 from v2, the chunk
// counts and the size of v1's chunk lists in a manifest; chunks compressed with a dictionary trained as a new store trains it.
static int Chunking(string dir, int level)
{
    var versions = new[] { "v1", "v2", "v3" }.Select(v => Directory.GetFiles(Path.Combine(dir, "tree-whole", "CDN", "PC", v), "*.bundle").Select(File.ReadAllBytes).ToList()).ToArray();
    (int, int, int)[] sizes = [(4 << 10, 16 << 10, 64 << 10), (8 << 10, 32 << 10, 128 << 10), (16 << 10, 64 << 10, 256 << 10), (32 << 10, 128 << 10, 512 << 10)];
    Console.WriteLine($"zstd level {level} with a {112} KiB dictionary; bytes are stored (compressed) bytes of distinct chunks");
    foreach (var (min, avg, max) in sizes)
    {
        var chunker = new ContentChunker(min, avg, max);
        var cut = versions.Select(bundles => bundles.Select(b => (Bundle: b, Lengths: chunker.Cut(b))).ToList()).ToArray();
        byte[] dictionary = TrainDictionary(cut[0]);
        var stored = new Dictionary<string, int>[versions.Length];
        long chunkCount = 0, listBytes = 0;
        for (int v = 0; v < versions.Length; v++)
        {
            stored[v] = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (bytes, lengths) in cut[v])
            {
                var pieces = new List<(int Offset, int Length)>();
                int offset = 0;
                foreach (int length in lengths) { pieces.Add((offset, length)); offset += length; }
                if (v == 0) chunkCount += pieces.Count;
                var results = new (string Hash, int Stored)[pieces.Count];
                Parallel.For(0, pieces.Count, i =>
                {
                    var span = bytes.AsSpan(pieces[i].Offset, pieces[i].Length);
                    results[i] = (ContentHash.Of(span), ChunkCodec.Store(span, level, dictionary).Length);
                });
                foreach (var (hash, size) in results)
                {
                    stored[v].TryAdd(hash, size);
                    // ["hash",size,stored,pack,offset], as the manifest writes it.
                    if (v == 0) listBytes += 64 + 12 + $"{size},{size},0,{offset}".Length;
                }
            }
        }
        long first = stored[0].Values.Sum(s => (long)s);
        long Update(int from, int to) => stored[to].Where(c => !stored[from].ContainsKey(c.Key)).Sum(c => (long)c.Value);
        Console.WriteLine($"{min >> 10}/{avg >> 10}/{max >> 10} KiB: v1 {chunkCount} chunks, first install {first} bytes, v1->v2 {Update(0, 1)} bytes, v2->v3 {Update(1, 2)} bytes, chunk lists ~{listBytes} bytes");
    }
    return 0;
}

// As the builder trains a new store's dictionary: an even spread of at most 4,000 chunks, those that compress.
static byte[] TrainDictionary(List<(byte[] Bundle, List<int> Lengths)> bundles)
{
    var chunks = new List<byte[]>();
    foreach (var (bundle, lengths) in bundles)
    {
        int offset = 0;
        foreach (int length in lengths) { chunks.Add(bundle.AsSpan(offset, length).ToArray()); offset += length; }
    }
    int step = Math.Max(1, chunks.Count / 4000);
    var samples = new List<byte[]>();
    for (int i = 0; i < chunks.Count; i += step)
        if (ChunkCodec.Store(chunks[i], 1).Length < chunks[i].Length * 9 / 10) samples.Add(chunks[i]);
    return ZstdSharp.DictBuilder.TrainFromBuffer(samples, 112 << 10);
}
