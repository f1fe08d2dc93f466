/*
 * Measures loading a signed manifest of 50,000 bundles and finding which of them the cache lacks.
 * Setup writes the manifest, its signature and a half-filled cache to a temporary folder, and the
 * measured methods only read them. LoadVerifyAndDiff is the whole path, ReadAndHashNames the
 * baseline it is held against, and Pieces times the steps one after another for ManifestParts.
 * Setup has to run before any of them, and Cleanup removes the folder.
 */
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace AssetPackages.Bench;

/// <summary>
/// A signed manifest of 50,000 bundles (one asset each; half of them cached): reading it, checking its signature,
/// parsing and checking it and listing what the cache lacks, against reading the file and hashing its names.
/// </summary>
[MemoryDiagnoser]
public class ManifestBenchmarks
{
    private const int BundleCount = 50_000;
    private string _folder = "";
    private string _manifestPath = "";
    private string _signaturePath = "";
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
            // The second number scatters the names while the index keeps them unique: i = 13 gives
            // 102,947 % 100,000, so bundle_00013_02947.bundle. The largest product, about 396
            // million, still fits an int.
            string name = $"bundle_{i:D5}_{i * 7919 % 100000:D5}.bundle";
            // The hash is made from the index and not from any content, which gives each bundle
            // its own hash cheaply.
            string hash = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)));
            // Dependencies form chains of ten: 1 needs 0, up to 9 needs 8, and 10 starts a new
            // chain. The name must be built by the same formula as above, or it would point to no
            // bundle.
            string[] deps = i > 0 && i % 10 != 0 ? [$"bundle_{i - 1:D5}_{(i - 1) * 7919 % 100000:D5}.bundle"] : [];
            bundles.Add(new ManifestBundle(name, 100 + i % 900, hash, (LoadMethod)(i % 4), deps));
            assets.Add(new ManifestAsset($"asset_{i:D5}", name, AssetKind.Template));
        }
        var manifest = new PackageManifest("DefaultPackage", "v1", bundles, assets);
        byte[] bytes = ManifestFile.Write(manifest);
        using var key = ManifestSignature.CreateKey();
        // The public key is imported into an object of its own, because the signing key is
        // disposed when Setup returns.
        _publicKey = ManifestSignature.ImportKeyPem(ManifestSignature.ExportPublicKeyPem(key));
        Directory.CreateDirectory(_folder);
        _manifestPath = Path.Combine(_folder, "DefaultPackage_v1.manifest");
        _signaturePath = _manifestPath + ".sig";
        File.WriteAllBytes(_manifestPath, bytes);
        File.WriteAllBytes(_signaturePath, ManifestSignature.Sign(bytes, key));

        _storage = new PackageStorage("DefaultPackage", Path.Combine(_folder, "cache"), Path.Combine(_folder, "buildin"), false);
        _storage.CreateFolders();
        // Caches every second bundle, 25,000 files of the declared size filled with zeros.
        // LoadVerifyAndDiff relies on exactly this half being present.
        for (int i = 0; i < BundleCount; i += 2)
            File.WriteAllBytes(_storage.CachedBundlePath(bundles[i]), new byte[bundles[i].Size]);
        Console.WriteLine($"manifest: {bytes.Length / 1024} KiB, {BundleCount} bundles, {BundleCount / 2} cached");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _publicKey.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndHashNames()
    {
        byte[] bytes = File.ReadAllBytes(_manifestPath);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Walks the tokens without building manifest objects. After a matching property name one
        // more Read moves to its value.
        var reader = new Utf8JsonReader(bytes);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("fileName"))
            {
                reader.Read();
                names.Add(reader.GetString()!);
            }
        }
        return names.Count;
    }

    /// <summary>Milliseconds of each piece: read, verify, JSON, checks, list cache, diff.</summary>
    internal double[] Pieces()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        byte[] bytes = File.ReadAllBytes(_manifestPath);
        byte[] signature = File.ReadAllBytes(_signaturePath);
        double read = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        if (!ManifestSignature.Verify(bytes, signature, _publicKey)) throw new InvalidOperationException();
        double verify = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var manifest = ManifestFile.Read(bytes);
        double parse = clock.Elapsed.TotalMilliseconds;
        // Collects the garbage of the parse now, so that its collection is less likely to fall
        // into the next timing.
        GC.Collect();
        clock.Restart();
        // Times the manifest's construction alone. The return subtracts it from the whole read,
        // taking it that reading includes the same work: 80 ms read and 30 ms here leave 50 ms for
        // JSON.
        _ = new PackageManifest(manifest.PackageName, manifest.PackageVersion, manifest.Bundles, manifest.Assets);
        double checks = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var cached = _storage.ReadCachedFiles();
        double list = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        int missing = 0;
        foreach (var bundle in manifest.Bundles)
            if (!cached.Contains(bundle.Hash)) missing++;
        // The order must match the indexes ManifestParts prints. The last entry reads the clock
        // here and so covers the diff loop.
        return [read, verify, parse - checks, checks, list, clock.Elapsed.TotalMilliseconds];
    }

    [Benchmark]
    public int LoadVerifyAndDiff()
    {
        // As the manifest update does it: the cache is listed while the manifest is read and checked.
        var listing = Task.Run(_storage.ReadCachedFiles);
        byte[] bytes = File.ReadAllBytes(_manifestPath);
        byte[] signature = File.ReadAllBytes(_signaturePath);
        var manifest = ManifestLoader.Load(bytes, signature, _publicKey, "DefaultPackage", "v1");
        // Blocks until the listing ends; as it ran beside the load, the total is nearer the longer
        // of the two than their sum.
        var cached = listing.Result;
        int missing = 0;
        foreach (var bundle in manifest.Bundles)
            if (!cached.Contains(bundle.Hash)) missing++;
        // Guards the measurement: any count but 25,000 means the cache or the manifest was not
        // what Setup made.
        if (missing != BundleCount / 2) throw new InvalidOperationException("unexpected diff " + missing);
        return missing;
    }
}
