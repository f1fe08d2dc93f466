using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ZstdSharp;

namespace AssetPackages.Format;

/// <summary>
/// A package version's metadata as a tree: the signed root (<see cref="ManifestRoot"/>) names parts by the hash of
/// their stored bytes; each part holds the bundles whose name falls in its bucket (by the SHA-256 of the bundle's
/// name), with their asset keys and chunk lists. A part is zstd-compressed UTF-8 JSON:
/// <code>
/// { "packs": ["{sha-256}.pack", …],
///   "bundles": [ { "fileName": "ui_3fa1….bundle", "size": 1234, "hash": "sha-256 hex", "loadMethod": 3,
///                  "dependencies": ["common"], "chunks": [["sha-256 hex", 70000, 31000, 0, 0], …],
///                  "assets": [["Launch", "template"], …] } ] }
/// </code>
/// A bundle's name is its file name without the "_{32 hex}.bundle" the builder adds (the whole file name when it has
/// none), so a changed bundle changes only its own part: dependencies name bundles by name, chunk packs by a position
/// in the part's own "packs". Parts lie in the platform's "meta" folder as "{sha-256}.part", shared by all its versions
/// and never rewritten.
/// </summary>
public static class ManifestTree
{
    /// <summary>The folder of the platform's parts, beside its resource-version folders.</summary>
    public const string PartsFolder = "meta";

    public const string PartSuffix = ".part";

    /// <summary>Largest stored (compressed) part a launcher takes.</summary>
    public const int MaxPartStoredBytes = 4 << 20;

    /// <summary>Largest part a launcher decompresses.</summary>
    public const int MaxPartBytes = 16 << 20;

    /// <summary>Most parts a root may name.</summary>
    public const int MaxParts = 16384;

    /// <summary>The decompressed size the builder aims at per part: a one-bundle change fetches about this, compressed.</summary>
    public const int TargetPartBytes = 128 << 10;

    /// <summary>zstd level of the parts.</summary>
    public const int CompressionLevel = 12;

    /// <summary>A part's address relative to a version folder.</summary>
    public static string PartPath(string partFileName) => "../" + PartsFolder + "/" + partFileName;

    /// <summary>The bundle's name: its file name without the builder's "_{32 hex}.bundle".</summary>
    public static string NameOf(string fileName)
    {
        const string suffix = ".bundle";
        int stem = fileName.Length - suffix.Length - 33;
        if (stem > 0 && fileName.EndsWith(suffix, StringComparison.Ordinal) && fileName[stem] == '_'
            && ContentHash.IsLowerHex(fileName.AsSpan(stem + 1, 32)))
            return fileName[..stem];
        return fileName;
    }

    /// <summary>
    /// How many parts the manifest is split into: about <see cref="TargetPartBytes"/> each, keeping
    /// <paramref name="previous"/> (the count of the platform's newest root) while it stays within a factor of two,
    /// so a small change keeps every other part as it was.
    /// </summary>
    public static int ChoosePartCount(PackageManifest manifest, int? previous)
    {
        long estimate = 0;
        foreach (var bundle in manifest.Bundles) estimate += 160 + 2 * bundle.FileName.Length + 90L * (bundle.Chunks?.Count ?? 0) + 24L * bundle.Dependencies.Count;
        foreach (var asset in manifest.Assets) estimate += 16 + asset.Key.Length;
        int ideal = (int)Math.Clamp((estimate + TargetPartBytes - 1) / TargetPartBytes, 1, MaxParts);
        if (previous is int kept && kept >= 1 && kept <= MaxParts && kept <= 2 * ideal && 2 * kept >= ideal) return kept;
        return ideal;
    }

    /// <summary>
    /// The parts of <paramref name="manifest"/> in bucket order, each checked as a launcher checks it; throws
    /// <see cref="ManifestFormatException"/> with the reason when one could not be taken (too large, malformed).
    /// </summary>
    public static IReadOnlyList<(ManifestPartEntry Entry, byte[] Stored)> Split(PackageManifest manifest, int partCount)
    {
        if (partCount is < 1 or > MaxParts) throw new ManifestFormatException($"a manifest is split into 1..{MaxParts} parts, not {partCount}");
        var buckets = new List<ManifestBundle>[partCount];
        for (int i = 0; i < partCount; i++) buckets[i] = new List<ManifestBundle>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in manifest.Bundles)
        {
            string name = NameOf(bundle.FileName);
            if (!names.TryAdd(name, bundle.FileName)) throw new ManifestFormatException($"bundles \"{names[name]}\" and \"{bundle.FileName}\" have the same name \"{name}\"");
            buckets[BucketOf(name, partCount)].Add(bundle);
        }
        var assets = new Dictionary<string, List<ManifestAsset>>(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (!assets.TryGetValue(asset.Bundle, out var list)) assets[asset.Bundle] = list = new List<ManifestAsset>();
            list.Add(asset);
        }
        var parts = new (ManifestPartEntry, byte[])[partCount];
        try
        {
            Parallel.For(0, partCount, i => parts[i] = WriteBucket(i, buckets[i], manifest.Packs, assets));
        }
        catch (AggregateException e) when (e.InnerException is ManifestFormatException refused)
        {
            throw refused;
        }
        return parts;
    }

    /// <summary>One part: its bundles sorted, written, compressed and read back as a launcher reads it.</summary>
    private static (ManifestPartEntry, byte[]) WriteBucket(int i, List<ManifestBundle> bucket, IReadOnlyList<string> packs, Dictionary<string, List<ManifestAsset>> assets)
    {
        bucket.Sort((a, b) => string.CompareOrdinal(a.FileName, b.FileName));
        byte[] json = WritePart(bucket, packs, assets);
        if (json.Length > MaxPartBytes)
            throw new ManifestFormatException($"part {i} of the manifest holds {json.Length} bytes, more than the {MaxPartBytes} a launcher takes (its largest bundle lists too many chunks)");
        using var compressor = new Compressor(CompressionLevel);
        byte[] stored = compressor.Wrap(json).ToArray();
        var entry = new ManifestPartEntry(ContentHash.Of(stored), stored.Length, json.Length);
        if (stored.Length > MaxPartStoredBytes)
            throw new ManifestFormatException($"part {i} of the manifest takes {stored.Length} bytes compressed, more than the {MaxPartStoredBytes} a launcher takes");
        ReadPart(entry, stored);
        return (entry, stored);
    }

    /// <summary>The bundle table of one part, checked against its entry: stored size, hash, decompressed size, and its form.</summary>
    public static ManifestPartContent ReadPart(ManifestPartEntry entry, ReadOnlySpan<byte> stored)
    {
        if (stored.Length != entry.StoredSize) throw new ManifestFormatException($"manifest part {entry.Hash} has {stored.Length} bytes, not {entry.StoredSize}");
        if (entry.Size is <= 0 or > MaxPartBytes) throw new ManifestFormatException($"manifest part {entry.Hash} has a size outside 1..{MaxPartBytes}");
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(stored, hash);
        if (!Convert.ToHexStringLower(hash).Equals(entry.Hash, StringComparison.Ordinal)) throw new ManifestFormatException($"manifest part {entry.Hash} does not match its hash");
        // Parts are about 128 KiB each, read one after another: a pooled buffer keeps them off the large-object heap.
        byte[] json = ArrayPool<byte>.Shared.Rent(entry.Size);
        try
        {
            int written;
            try
            {
                using var decompressor = new Decompressor();
                if (!decompressor.TryUnwrap(stored, json.AsSpan(0, entry.Size), out written)) written = -1;
            }
            catch (ZstdException e)
            {
                throw new ManifestFormatException($"manifest part {entry.Hash} does not decompress: {e.Message}");
            }
            if (written != entry.Size) throw new ManifestFormatException($"manifest part {entry.Hash} does not decompress to {entry.Size} bytes");
            return MetadataJson.Parse(json.AsSpan(0, entry.Size), "manifest part", ReadPartBody);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(json);
        }
    }

    /// <summary>The manifest a root and its parts (in the root's order) describe, checked whole.</summary>
    public static PackageManifest Assemble(ManifestRoot root, IReadOnlyList<ManifestPartContent> parts)
    {
        var packs = new List<string>();
        var packIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        int count = 0;
        foreach (var part in parts) count += part.Bundles.Count;
        var bundles = new List<ManifestBundle>(count);
        var assets = new List<ManifestAsset>();
        foreach (var part in parts)
        {
            var map = new int[part.Packs.Count];
            for (int p = 0; p < map.Length; p++)
            {
                if (!packIndex.TryGetValue(part.Packs[p], out int at)) { at = packs.Count; packs.Add(part.Packs[p]); packIndex.Add(part.Packs[p], at); }
                map[p] = at;
            }
            foreach (var entry in part.Bundles)
            {
                string name = NameOf(entry.FileName);
                if (!names.TryAdd(name, entry.FileName)) throw new ManifestFormatException($"bundles \"{names[name]}\" and \"{entry.FileName}\" have the same name \"{name}\"");
                IReadOnlyList<ManifestChunk>? chunks = entry.Chunks;
                if (chunks is not null && map.Length > 0)
                {
                    var moved = new ManifestChunk[chunks.Count];
                    for (int c = 0; c < moved.Length; c++)
                    {
                        var chunk = chunks[c];
                        moved[c] = (uint)chunk.Pack < (uint)map.Length ? chunk with { Pack = map[chunk.Pack] } : chunk with { Pack = -1 };
                    }
                    chunks = moved;
                }
                bundles.Add(new ManifestBundle(entry.FileName, entry.Size, entry.Hash, entry.LoadMethod, entry.Dependencies, chunks));
                foreach (var (key, kind) in entry.Assets) assets.Add(new ManifestAsset(key, entry.FileName, kind));
            }
        }
        // Dependencies name bundles; the manifest holds file names.
        for (int b = 0; b < bundles.Count; b++)
        {
            var bundle = bundles[b];
            if (bundle.Dependencies.Count == 0) continue;
            var files = new string[bundle.Dependencies.Count];
            for (int d = 0; d < files.Length; d++)
                files[d] = names.TryGetValue(bundle.Dependencies[d], out string? file) ? file
                    : throw new ManifestFormatException($"bundle \"{bundle.FileName}\" depends on unknown bundle \"{bundle.Dependencies[d]}\"");
            bundles[b] = new ManifestBundle(bundle.FileName, bundle.Size, bundle.Hash, bundle.LoadMethod, files, bundle.Chunks);
        }
        assets.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var partNames = new string[root.Parts.Count];
        for (int i = 0; i < partNames.Length; i++) partNames[i] = root.Parts[i].FileName;
        return new PackageManifest(root.PackageName, root.PackageVersion, bundles, assets, packs, root.Dictionary) { Target = root.Target, PartFileNames = partNames };
    }

    private static int BucketOf(string name, int partCount)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(name), hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % (uint)partCount);
    }

    private static byte[] WritePart(List<ManifestBundle> bundles, IReadOnlyList<string> manifestPacks, Dictionary<string, List<ManifestAsset>> assets)
    {
        // The part's own pack list: the packs its chunks lie in, in order of first use.
        var local = new Dictionary<int, int>();
        var packs = new List<string>();
        foreach (var bundle in bundles)
            foreach (var chunk in bundle.Chunks ?? [])
                if (!local.ContainsKey(chunk.Pack)) { local.Add(chunk.Pack, packs.Count); packs.Add(manifestPacks[chunk.Pack]); }
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("packs");
            foreach (string pack in packs) json.WriteStringValue(pack);
            json.WriteEndArray();
            json.WriteStartArray("bundles");
            foreach (var bundle in bundles)
            {
                json.WriteStartObject();
                json.WriteString("fileName", bundle.FileName);
                json.WriteNumber("size", bundle.Size);
                json.WriteString("hash", bundle.Hash.ToString());
                json.WriteNumber("loadMethod", (int)bundle.LoadMethod);
                if (bundle.Dependencies.Count > 0)
                {
                    json.WriteStartArray("dependencies");
                    foreach (string dependency in bundle.Dependencies) json.WriteStringValue(NameOf(dependency));
                    json.WriteEndArray();
                }
                if (bundle.Chunks is { } chunks)
                {
                    var moved = new ManifestChunk[chunks.Count];
                    for (int c = 0; c < moved.Length; c++) moved[c] = chunks[c] with { Pack = local[chunks[c].Pack] };
                    ChunkListJson.WriteChunks(json, moved);
                }
                json.WriteStartArray("assets");
                if (assets.TryGetValue(bundle.FileName, out var held))
                    foreach (var asset in held)
                    {
                        json.WriteStartArray();
                        json.WriteStringValue(asset.Key);
                        json.WriteStringValue(AssetKindNames.Of(asset.Kind));
                        json.WriteEndArray();
                    }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static ManifestPartContent ReadPartBody(ref Utf8JsonReader reader)
    {
        List<string>? packs = null;
        List<ManifestPartContent.Bundle>? bundles = null;
        while (MetadataJson.Next(ref reader, "manifest part") != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("packs"u8)) packs = ChunkListJson.ReadPacks(ref reader);
            else if (reader.ValueTextEquals("bundles"u8)) bundles = ReadBundles(ref reader);
            else { MetadataJson.Next(ref reader, "manifest part"); reader.Skip(); }
        }
        if (bundles is null) throw new ManifestFormatException("a manifest part has no bundle list");
        return new ManifestPartContent(packs ?? [], bundles);
    }

    private static List<ManifestPartContent.Bundle> ReadBundles(ref Utf8JsonReader reader)
    {
        MetadataJson.NextIs(ref reader, JsonTokenType.StartArray, "bundles");
        var list = new List<ManifestPartContent.Bundle>();
        var dependencies = new List<string>();
        var assets = new List<(string, AssetKind)>();
        while (MetadataJson.Next(ref reader, "bundles") != JsonTokenType.EndArray)
        {
            MetadataJson.Expect(ref reader, JsonTokenType.StartObject, "bundle");
            string? fileName = null;
            ContentDigest hash = default;
            bool hashRead = false, hashWellFormed = false;
            int malformedChunk = -1;
            long size = -1, method = -1;
            List<ManifestChunk>? chunks = null;
            dependencies.Clear();
            assets.Clear();
            while (MetadataJson.Next(ref reader, "bundle") != JsonTokenType.EndObject)
            {
                if (reader.ValueTextEquals("fileName"u8)) fileName = MetadataJson.ReadString(ref reader, "file name");
                else if (reader.ValueTextEquals("size"u8)) size = MetadataJson.ReadNumber(ref reader, "size");
                else if (reader.ValueTextEquals("hash"u8))
                {
                    hashWellFormed = MetadataJson.TryReadDigest(ref reader, "hash", out hash);
                    hashRead = true;
                }
                else if (reader.ValueTextEquals("loadMethod"u8)) method = MetadataJson.ReadNumber(ref reader, "load method");
                else if (reader.ValueTextEquals("dependencies"u8))
                {
                    MetadataJson.NextIs(ref reader, JsonTokenType.StartArray, "dependencies");
                    while (MetadataJson.Next(ref reader, "dependencies") != JsonTokenType.EndArray)
                    {
                        MetadataJson.Expect(ref reader, JsonTokenType.String, "dependency");
                        dependencies.Add(reader.GetString()!);
                    }
                }
                else if (reader.ValueTextEquals("chunks"u8)) chunks = ChunkListJson.ReadChunks(ref reader, out malformedChunk);
                else if (reader.ValueTextEquals("assets"u8))
                {
                    MetadataJson.NextIs(ref reader, JsonTokenType.StartArray, "assets");
                    while (MetadataJson.Next(ref reader, "assets") != JsonTokenType.EndArray)
                    {
                        MetadataJson.Expect(ref reader, JsonTokenType.StartArray, "asset");
                        string key = MetadataJson.ReadString(ref reader, "asset key");
                        string kindName = MetadataJson.ReadString(ref reader, "asset kind");
                        MetadataJson.NextIs(ref reader, JsonTokenType.EndArray, "asset end");
                        if (!AssetKindNames.TryParse(kindName, out var kind)) throw new ManifestFormatException($"asset \"{key}\" has an unknown kind \"{kindName}\"");
                        assets.Add((key, kind));
                    }
                }
                else { MetadataJson.Next(ref reader, "bundle"); reader.Skip(); }
            }
            if (fileName is null) throw new ManifestFormatException("a bundle has no file name");
            if (!hashRead) throw new ManifestFormatException($"bundle \"{fileName}\" has no hash");
            if (!hashWellFormed) throw new ManifestFormatException($"bundle \"{fileName}\" has a malformed hash");
            if (malformedChunk >= 0) throw new ManifestFormatException($"bundle \"{fileName}\" chunk {malformedChunk} is not named by a plain hash");
            if (size < 0) throw new ManifestFormatException($"bundle \"{fileName}\" has no size");
            if (method < 0 || method > (int)LoadMethod.Stream) throw new ManifestFormatException($"bundle \"{fileName}\" has no valid load method");
            list.Add(new ManifestPartContent.Bundle(fileName, size, hash, (LoadMethod)method, dependencies.Count == 0 ? [] : dependencies.ToArray(), chunks, assets.ToArray()));
        }
        return list;
    }
}
