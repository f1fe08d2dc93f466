// Update benchmark helper: makes the three synthetic versions and builds them into content trees (chunked, and
// whole files only), and measures what chunk sizes cost an update.
using System.Diagnostics;
using AssetPackages.Chunks;
using AssetPackages.Format;
using PackageBuilder;
using Update.Bench;

try
{
    // Gives the word after an option, or null when the option is missing or comes last.
    string? Value(string name) => Array.IndexOf(args, name) is int at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    // A value for --dir means there are at least two arguments, so args[0] can be read without a
    // length check. The result is the exit code: 0 for success, 1 for a build error, 2 for wrong
    // usage.
    return Value("--dir") is string dir ? args[0] switch
    {
        "generate" => Generate(Path.GetFullPath(dir)),
        "chunking" => Chunking(Path.GetFullPath(dir), int.Parse(Value("--level") ?? PackageBuildOptions.DefaultCompressionLevel.ToString(System.Globalization.CultureInfo.InvariantCulture))),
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
               Update.Bench chunking --dir DIR [--level 9]   bytes an update fetches for several chunk sizes
               Update.Bench small --dir DIR --bundles N    a content folder of N small bundles (scale benchmark)
               Update.Bench large --dir DIR --megabytes M  a content folder of about M MB in bundles of 20 MB
               Update.Bench touch --dir DIR                rewrites 4 KiB of one file of the middle bundle, prints its name
        """);
    return 2;
}

// Makes the versions in ascending order from one content object that each change alters in place,
// so a version cannot be made without those before it. All are built into the same tree with the
// same key folder.
static int Generate(string dir)
{
    var content = GameContent.First(seed: 12);
    int versions = GameContent.Updates.Count + 1;
    for (int v = 1; v <= versions; v++)
    {
        // Version 2 gets update 0, version 3 update 1, and so on; version 1 is the starting
        // content.
        long changed = v > 1 ? content.Change(v - 2) : 0;
        string folder = Path.Combine(dir, "content", $"v{v}");
        content.WriteTo(folder);
        Console.WriteLine($"v{v}: {content.BundleCount} bundles, {content.TotalBytes} bytes" + (v > 1 ? $"; {GameContent.Updates[v - 2]}, {changed} bytes changed or new" : ""));
        // Started after the content is written, so only the build is timed.
        var clock = Stopwatch.StartNew();
        var result = PackageBuild.Run(new PackageBuildOptions
        {
            ContentFolder = folder,
            OutputTree = Path.Combine(dir, "tree"),
            Platform = "PC",
            ResVer = $"v{v}",
            DevKeyFolder = Path.Combine(dir, "keys"),
        });
        Console.WriteLine($"  {result.Manifest.Bundles.Count} bundles, {result.Work.ChunksWritten} new chunks in {result.Work.PacksWritten} packs, {clock.Elapsed.TotalSeconds:F1} s");
    }
    Console.WriteLine($"public key: {Path.Combine(dir, "keys", "manifest-signing.pub.pem")}");
    return 0;
}

// For each set of sizes: the stored bytes of a first install, of the chunks each update lacks from the version before
// (what a launcher holding that version fetches), the chunk count and the size of v1's chunk lists in a manifest;
// chunks compressed with a dictionary trained as a new store trains it.
static int Chunking(string dir, int level)
{
    // Reads every bundle of every version into memory once, for use with all the chunk sizes. The
    // versions must already have been generated under the same folder; a missing one throws.
    var versions = Enumerable.Range(1, GameContent.Updates.Count + 1)
        .Select(v => Directory.GetFiles(Path.Combine(dir, "tree", "CDN", "PC", $"v{v}"), "*.bundle").Select(File.ReadAllBytes).ToList()).ToArray();
    (int, int, int)[] sizes = [(2 << 10, 8 << 10, 32 << 10), (4 << 10, 16 << 10, 64 << 10), (8 << 10, 32 << 10, 128 << 10), (16 << 10, 64 << 10, 256 << 10), (32 << 10, 128 << 10, 512 << 10)];
    Console.WriteLine($"zstd level {level} with a 112 KiB dictionary; bytes are stored (compressed) bytes of distinct chunks; updates: {string.Join(", ", GameContent.Updates)}");
    foreach (var (min, avg, max) in sizes)
    {
        var chunker = new ContentChunker(min, avg, max);
        // Only lengths are kept per bundle; a chunk's offset is the sum of the lengths before it.
        var cut = versions.Select(bundles => bundles.Select(b => (Bundle: b, Lengths: chunker.Cut(b))).ToList()).ToArray();
        byte[] dictionary = TrainDictionary(cut[0]);
        // Shared by all versions within one set of sizes, so a chunk that stays through several
        // versions is compressed once. It starts empty for the next set, where the dictionary
        // differs.
        var storedSize = new Dictionary<string, int>(StringComparer.Ordinal);
        var held = new HashSet<string>[versions.Length];
        // Both count version 1 only, repeated chunks included. The list size is an estimate that
        // puts the raw length where the stored one goes: a chunk of 16384 at offset 0 adds 64 + 12
        // + 15 = 91 bytes.
        long chunkCount = 0, listBytes = 0;
        for (int v = 0; v < versions.Length; v++)
        {
            held[v] = new HashSet<string>(StringComparer.Ordinal);
            var fresh = new List<(byte[] Bundle, int Offset, int Length, string Hash)>();
            foreach (var (bytes, lengths) in cut[v])
            {
                int offset = 0;
                foreach (int length in lengths)
                {
                    string hash = ContentHash.Of(bytes.AsSpan(offset, length));
                    // The order of the two tests matters. Add must run for every chunk, or one
                    // already sized in an earlier version would be missing from this version's
                    // set; it also keeps repeats within the version out of the work list.
                    if (held[v].Add(hash) && !storedSize.ContainsKey(hash)) fresh.Add((bytes, offset, length, hash));
                    // ["hash",size,stored,pack,offset], as a chunk list writes it.
                    if (v == 0) { chunkCount++; listBytes += 64 + 12 + $"{length},{length},0,{offset}".Length; }
                    // Moves on for repeated chunks too, or the later slices of the bundle would be
                    // wrong.
                    offset += length;
                }
            }
            var results = new int[fresh.Count];
            // Each worker has its own compressor, made when it starts and disposed when it ends.
            // Each index writes only its own slot, so the results need no lock.
            Parallel.For(0, fresh.Count, () => new ChunkCompressor(level, dictionary), (i, _, compressor) =>
            {
                results[i] = compressor.Store(fresh[i].Bundle.AsSpan(fresh[i].Offset, fresh[i].Length)).Length;
                return compressor;
            }, compressor => compressor.Dispose());
            // The dictionary is filled here, on one thread, because it does not support concurrent
            // writes.
            for (int i = 0; i < fresh.Count; i++) storedSize.TryAdd(fresh[i].Hash, results[i]);
        }
        long first = held[0].Sum(h => (long)storedSize[h]);
        // Compares with the version just before, not with all earlier ones. If that held chunks a
        // and b and this one holds b and c, only c counts; a chunk that went away and came back
        // counts again.
        var updates = Enumerable.Range(1, versions.Length - 1).Select(v => held[v].Where(h => !held[v - 1].Contains(h)).Sum(h => (long)storedSize[h])).ToList();
        Console.WriteLine($"{min >> 10}/{avg >> 10}/{max >> 10} KiB: v1 {chunkCount} chunks, chunk lists ~{listBytes} bytes, first install {first} bytes; updates {string.Join(", ", updates)} bytes, together {updates.Sum()}");
    }
    return 0;
}

// As the builder trains a new store's dictionary: an even spread of about 100 times its size, the chunks that compress.
static byte[] TrainDictionary(List<(byte[] Bundle, List<int> Lengths)> bundles)
{
    var chunks = new List<byte[]>();
    long total = 0;
    foreach (var (bundle, lengths) in bundles)
    {
        int offset = 0;
        foreach (int length in lengths) { chunks.Add(bundle.AsSpan(offset, length).ToArray()); offset += length; total += length; }
    }
    // Aims at 100 * 114,688 = 11,468,800 bytes of candidates: 300,000,000 bytes in total gives
    // step 26, so every 26th chunk is tried. The minimum of 1 keeps the loop moving when there is
    // little content.
    int step = (int)Math.Max(1, total / (100L * (112 << 10)));
    // A candidate is kept only if its stored form is under nine tenths of its size: for 16384
    // bytes the bound is 14745. Rejected ones are not replaced, so the samples can total less than
    // the aim.
    var samples = new List<byte[]>();
    for (int i = 0; i < chunks.Count; i += step)
        if (ChunkCodec.Store(chunks[i], 1).Length < chunks[i].Length * 9 / 10) samples.Add(chunks[i]);
    return ZstdSharp.DictBuilder.TrainFromBuffer(samples, 112 << 10);
}
