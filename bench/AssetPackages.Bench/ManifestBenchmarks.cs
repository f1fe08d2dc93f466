/*
 * Times how a large signed manifest gets from disk to a list of missing bundles. Setup publishes
 * 50,000 generated bundles as a root and its parts, and fills a cache folder with every second
 * one. LoadVerifyAndDiff runs the whole path, ReadAndDecompressParts only the unavoidable reading
 * and unpacking as the baseline, and Pieces times the stages one after another for ManifestParts.
 * All three read the files, storage and public key left by Setup, and Cleanup deletes them.
 */
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace AssetPackages.Bench;

/// <summary>
/// The signed metadata of 50,000 bundles (one asset each; half of them cached): reading the root and its parts,
/// checking the signature and the parts' hashes, parsing and checking them and listing what the cache lacks, against
/// reading and decompressing the parts.
/// </summary>
[MemoryDiagnoser]
public class ManifestBenchmarks
{
    private const int BundleCount = 50_000;
    private string _folder = "";
    private string _manifestPath = "";
    private string _signaturePath = "";
    private string _versionFolder = "";
    private string _partsFolder = "";
    private PackageStorage _storage = null!;
    private ECDsa _publicKey = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "manifest-bench-" + Environment.ProcessId);
        var bundles = new List<ManifestBundle>(BundleCount);
        var assets = new List<ManifestAsset>(BundleCount);
        for (int i = 0; i < BundleCount; i++)
        {
            // The index keeps names unique, while the second number scatters: bundle 1 gets 07919,
            // bundle 2 gets 15838. The largest product, 49,999 * 7919, still fits an int.
            string name = $"bundle_{i:D5}_{i * 7919 % 100000:D5}.bundle";
            var hash = ContentDigest.Of(BitConverter.GetBytes(i));
            // Each bundle depends on the one before it except at multiples of ten, giving chains
            // of at most ten: 13 needs 12, 12 needs 11, 11 needs 10, and 10 needs none. The name
            // formula must stay the same as the one above, or the dependency would name no bundle.
            string[] deps = i > 0 && i % 10 != 0 ? [$"bundle_{i - 1:D5}_{(i - 1) * 7919 % 100000:D5}.bundle"] : [];
            bundles.Add(new ManifestBundle(name, 100 + i % 900, hash, (LoadMethod)(i % 4), deps));
            assets.Add(new ManifestAsset($"asset_{i:D5}", name, AssetKind.Template));
        }
        var manifest = new PackageManifest("DefaultPackage", "v1", bundles, assets) { Target = new ManifestTarget("PC", "v1", 1, DateTimeOffset.UtcNow.AddYears(1)) };
        using var key = ManifestSignature.CreateKey();
        // The round trip through PEM leaves a key with the public half only, which also outlives
        // the signing key disposed at the end of this method.
        _publicKey = ManifestSignature.ImportKeyPem(ManifestSignature.ExportPublicKeyPem(key));
        _versionFolder = Path.Combine(_folder, "v1");
        Directory.CreateDirectory(_versionFolder);
        var publication = ManifestPublication.Prepare(manifest, ManifestTree.ChoosePartCount(manifest, null));
        (_manifestPath, _signaturePath) = publication.WriteTo(_versionFolder, key);
        _partsFolder = ManifestPublication.PartsFolderOf(_versionFolder);
        long bytes = publication.Parts.Sum(p => (long)p.Entry.StoredSize);

        _storage = new PackageStorage("DefaultPackage", Path.Combine(_folder, "cache"), Path.Combine(_folder, "buildin"), false);
        _storage.CreateFolders();
        // Steps by two, so 25,000 bundles are cached and the diff must find the other 25,000. The
        // files are zeros of the recorded size and do not match their digests, so they serve for
        // listing, not for content checks.
        for (int i = 0; i < BundleCount; i += 2)
            File.WriteAllBytes(_storage.CachedBundlePath(bundles[i]), new byte[bundles[i].Size]);
        Console.WriteLine($"metadata: {bytes / 1024} KiB in {publication.Parts.Count} parts, {BundleCount} bundles, {BundleCount / 2} cached");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _publicKey.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long ReadAndDecompressParts()
    {
        // The root is parsed only to learn the part names; neither signature nor hashes are
        // checked here, which keeps the baseline to reading and unpacking.
        var root = ManifestRoot.Read(File.ReadAllBytes(_manifestPath));
        long total = 0;
        using var decompressor = new ZstdSharp.Decompressor();
        foreach (var part in root.Parts) total += decompressor.Unwrap(File.ReadAllBytes(Path.Combine(_partsFolder, part.FileName))).Length;
        return total;
    }

    /// <summary>Milliseconds of each piece: read, verify, parts (hash, decompress, JSON), checks, list cache, diff.</summary>
    internal double[] Pieces()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        byte[] bytes = File.ReadAllBytes(_manifestPath);
        byte[] signature = File.ReadAllBytes(_signaturePath);
        // ToList forces the file reads now; left lazy, they would run inside the later parts stage
        // and be charged to it.
        var stored = ManifestRoot.Read(bytes).Parts.Select(p => (p, File.ReadAllBytes(Path.Combine(_partsFolder, p.FileName)))).ToList();
        double read = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        if (!ManifestSignature.Verify(bytes, signature, _publicKey)) throw new InvalidOperationException();
        double verify = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        // Parsed a second time so that its cost falls into this piece; the parse above belongs to
        // reading.
        var root = ManifestRoot.Read(bytes);
        var parts = stored.Select(s => ManifestTree.ReadPart(s.p, s.Item2)).ToList();
        double parse = clock.Elapsed.TotalMilliseconds;
        // Runs between two readings of the clock, so the collection itself is in neither piece,
        // and the garbage from parsing is less likely to disturb the checks.
        GC.Collect();
        clock.Restart();
        var manifest = ManifestTree.Assemble(root, parts);
        double checks = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var cached = _storage.ReadCachedFiles();
        double list = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        int missing = 0;
        foreach (var bundle in manifest.Bundles)
            if (!cached.Contains(bundle.Hash)) missing++;
        // The order is a contract with ManifestParts.Run, which labels these six values by
        // position.
        return [read, verify, parse, checks, list, clock.Elapsed.TotalMilliseconds];
    }

    [Benchmark]
    public int LoadVerifyAndDiff()
    {
        // As the manifest update does it: the cache is listed while the metadata is read and checked.
        var listing = Task.Run(_storage.ReadCachedFiles);
        // The root comes first because the parts are found and checked through it.
        var root = ManifestLoader.LoadRoot(File.ReadAllBytes(_manifestPath), File.ReadAllBytes(_signaturePath), _publicKey, "DefaultPackage", "v1");
        var manifest = ManifestLoader.LoadLocal(root, _partsFolder);
        // Waits only for what is left of the listing, so the two jobs cost about as much as the
        // longer one when a second core is free.
        var cached = listing.Result;
        int missing = 0;
        foreach (var bundle in manifest.Bundles)
            if (!cached.Contains(bundle.Hash)) missing++;
        // Guards the measurement: any count but 25,000 means the cache or the manifest was not
        // what Setup wrote.
        if (missing != BundleCount / 2) throw new InvalidOperationException("unexpected diff " + missing);
        return missing;
    }
}
