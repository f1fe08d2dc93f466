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
/// in the part's own "packs". A bundle of more than <see cref="InlineChunks"/> chunks names its chunk list instead as
/// runs kept in parts of their own (<see cref="ChunkListPart"/>), "chunkParts": [["sha-256 hex", storedSize, size], …],
/// cut where a chunk's hash says (<see cref="CutChunkList"/>), so that a few changed chunks change one small part.
/// Parts lie in the platform's "meta" folder as "{sha-256}.part", shared by all its versions and never rewritten.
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

    /// <summary>The most decompressed bytes the builder puts in a part (it aims at fewer: <see cref="ChoosePartCount"/>).</summary>
    public const int MaxBuiltPartBytes = 1 << 20;

    /// <summary>The fewest decompressed bytes the builder aims to put in a part: a first install fetches every part, so a small package is not cut into many tiny requests.</summary>
    public const int MinBuiltPartBytes = 64 << 10;

    /// <summary>What naming one part takes in the root.</summary>
    private const int RootBytesPerPart = 85;

    /// <summary>Largest chunk-list part a launcher takes, stored or decompressed.</summary>
    public const int MaxChunkListPartBytes = 1 << 20;

    /// <summary>Most chunk-list parts a manifest may name.</summary>
    public const int MaxChunkListParts = 1 << 16;

    /// <summary>Most chunks a bundle lists in its part; a longer list is kept in chunk-list parts.</summary>
    public const int InlineChunks = 64;

    /// <summary>A chunk-list part ends after a chunk whose hash's first four bytes are a multiple of this (64 chunks on average)...</summary>
    private const uint ChunkListCut = 64;

    /// <summary>...once it holds this many...</summary>
    private const int ChunkListFewest = 16;

    /// <summary>...and at this many in any case.</summary>
    private const int ChunkListMost = 1024;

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
    /// How many parts the manifest is split into. An update fetches the root, which names every part (about
    /// <see cref="RootBytesPerPart"/> each), and the parts that changed: a one-bundle change costs about
    /// P * RootBytesPerPart + S / P / 2 for S bytes of parts (compressed to about half), least at P = sqrt(S / 2 / RootBytesPerPart).
    /// Parts hold at least <see cref="MinBuiltPartBytes"/> where the package has that much (a first install asks every part),
    /// they stay under <see cref="MaxBuiltPartBytes"/> in any case, and <paramref name="previous"/> (the count of the
    /// platform's newest root) is kept while it stays within a factor of two, so a small change keeps every other part as it was.
    /// </summary>
    public static int ChoosePartCount(PackageManifest manifest, int? previous)
    {
        long estimate = 0;
        foreach (var bundle in manifest.Bundles)
        {
            int chunks = bundle.Chunks?.Count ?? 0;
            long listed = chunks > InlineChunks ? chunks / (int)ChunkListCut + 1 : chunks;
            estimate += 160 + 2 * bundle.FileName.Length + 90L * listed + 24L * bundle.Dependencies.Count;
        }
        foreach (var asset in manifest.Assets) estimate += 16 + asset.Key.Length;
        long cheapest = (long)Math.Ceiling(Math.Sqrt(estimate / 2.0 / RootBytesPerPart));
        long largeEnough = Math.Max(1, estimate / MinBuiltPartBytes);
        long smallEnough = (estimate + MaxBuiltPartBytes - 1) / MaxBuiltPartBytes;
        int ideal = (int)Math.Clamp(Math.Max(Math.Min(cheapest, largeEnough), smallEnough), 1, MaxParts);
        if (previous is int kept && kept >= 1 && kept <= MaxParts && kept <= 2 * ideal && 2 * kept >= ideal) return kept;
        return ideal;
    }

    /// <summary>
    /// The parts of <paramref name="manifest"/> in bucket order, each checked as a launcher checks it; throws
    /// <see cref="ManifestFormatException"/> with the reason when one could not be taken (too large, malformed).
    /// </summary>
    public static (IReadOnlyList<(ManifestPartEntry Entry, byte[] Stored)> Parts, IReadOnlyList<(ManifestPartEntry Entry, byte[] Stored)> ChunkLists) Split(PackageManifest manifest, int partCount)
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
        var chunkLists = new List<(ManifestPartEntry, byte[])>[partCount];
        try
        {
            Parallel.For(0, partCount, i => parts[i] = WriteBucket(i, buckets[i], manifest.Packs, assets, chunkLists[i] = new List<(ManifestPartEntry, byte[])>()));
        }
        catch (AggregateException e) when (e.InnerException is ManifestFormatException refused)
        {
            throw refused;
        }
        var distinct = new Dictionary<string, (ManifestPartEntry, byte[])>(StringComparer.Ordinal);
        foreach (var list in chunkLists)
            foreach (var chunkList in list) distinct.TryAdd(chunkList.Item1.Hash, chunkList);
        if (distinct.Count > MaxChunkListParts) throw new ManifestFormatException($"the manifest's chunk lists take {distinct.Count} parts, more than the {MaxChunkListParts} a launcher takes");
        return (parts, distinct.Values.ToList());
    }

    /// <summary>Where a long chunk list is cut into parts: after a chunk whose hash says so, so that the cuts move with the content.</summary>
    private static List<(int Start, int Count)> CutChunkList(IReadOnlyList<ManifestChunk> chunks)
    {
        var runs = new List<(int, int)>();
        int start = 0;
        for (int c = 0; c < chunks.Count; c++)
        {
            int count = c + 1 - start;
            if (c == chunks.Count - 1 || count >= ChunkListMost || (count >= ChunkListFewest && ChunkListPart.Prefix(chunks[c].Hash) % ChunkListCut == 0))
            {
                runs.Add((start, count));
                start = c + 1;
            }
        }
        return runs;
    }

    /// <summary>One part: its bundles sorted, written, compressed and read back as a launcher reads it.</summary>
    private static (ManifestPartEntry, byte[]) WriteBucket(int i, List<ManifestBundle> bucket, IReadOnlyList<string> packs, Dictionary<string, List<ManifestAsset>> assets,
        List<(ManifestPartEntry, byte[])> chunkLists)
    {
        bucket.Sort((a, b) => string.CompareOrdinal(a.FileName, b.FileName));
        using var compressor = new Compressor(CompressionLevel);
        var chunkParts = new Dictionary<string, ManifestPartEntry[]>(StringComparer.Ordinal);
        foreach (var bundle in bucket)
            if (bundle.Chunks is { Count: > InlineChunks } chunks)
                chunkParts.Add(bundle.FileName, CutChunkList(chunks).Select(run => WriteChunkList(chunks.Skip(run.Start).Take(run.Count).ToList(), packs, compressor, chunkLists)).ToArray());
        byte[] json = WritePart(bucket, packs, assets, chunkParts);
        if (json.Length > MaxPartBytes)
            throw new ManifestFormatException($"part {i} of the manifest holds {json.Length} bytes, more than the {MaxPartBytes} a launcher takes (a bundle in it lists too many asset keys or dependencies)");
        byte[] stored = compressor.Wrap(json).ToArray();
        var entry = new ManifestPartEntry(ContentHash.Of(stored), stored.Length, json.Length);
        if (stored.Length > MaxPartStoredBytes)
            throw new ManifestFormatException($"part {i} of the manifest takes {stored.Length} bytes compressed, more than the {MaxPartStoredBytes} a launcher takes");
        var written = new Dictionary<string, ChunkListPart>(StringComparer.Ordinal);
        foreach (var (chunkEntry, chunkStored) in chunkLists) written.TryAdd(chunkEntry.Hash, ReadChunkList(chunkEntry, chunkStored));
        WithChunkLists(ReadPart(entry, stored), chunkList => written[chunkList.Hash]);
        return (entry, stored);
    }

    private static ManifestPartEntry WriteChunkList(List<ManifestChunk> chunks, IReadOnlyList<string> packs, Compressor compressor, List<(ManifestPartEntry, byte[])> chunkLists)
    {
        byte[] bytes = ChunkListPart.Write(chunks, packs);
        byte[] stored = compressor.Wrap(bytes).ToArray();
        if (bytes.Length > MaxChunkListPartBytes || stored.Length > MaxChunkListPartBytes)
            throw new ManifestFormatException($"a chunk-list part holds {bytes.Length} bytes, more than the {MaxChunkListPartBytes} a launcher takes");
        var entry = new ManifestPartEntry(ContentHash.Of(stored), stored.Length, bytes.Length);
        chunkLists.Add((entry, stored));
        return entry;
    }

    /// <summary>
    /// The bundle table of one part, checked against its entry: stored size, hash, decompressed size, and its form. Bundles
    /// that name chunk-list parts have no chunks until <see cref="WithChunkLists"/> reads those.
    /// </summary>
    public static ManifestPartContent ReadPart(ManifestPartEntry entry, ReadOnlySpan<byte> stored) =>
        Unpack(entry, stored, MaxPartBytes, "manifest part", json => MetadataJson.Parse(json, "manifest part", ReadPartBody));

    /// <summary>A chunk-list part, checked against its entry as <see cref="ReadPart"/> checks a part.</summary>
    public static ChunkListPart ReadChunkList(ManifestPartEntry entry, ReadOnlySpan<byte> stored) =>
        Unpack(entry, stored, MaxChunkListPartBytes, "chunk-list part", ChunkListPart.Read);

    /// <summary>
    /// A part with its chunk lists, from the files in <paramref name="folder"/> ("{sha-256}.part" each), all checked;
    /// throws <see cref="ManifestFormatException"/> or <see cref="IOException"/> when one is missing or damaged.
    /// </summary>
    public static ManifestPartContent ReadStored(ManifestPartEntry entry, string folder) =>
        WithChunkLists(ReadPart(entry, ReadFile(folder, entry)), chunkList => ReadChunkList(chunkList, ReadFile(folder, chunkList)));

    /// <summary>A stored part's bytes, refused unread when the file is not of the entry's stored size.</summary>
    private static byte[] ReadFile(string folder, ManifestPartEntry entry)
    {
        string path = Path.Combine(folder, entry.FileName);
        long length = new FileInfo(path).Length;
        if (length != entry.StoredSize) throw new ManifestFormatException($"{path} has {length} bytes, not {entry.StoredSize}");
        return File.ReadAllBytes(path);
    }

    /// <summary>The chunk-list parts the bundles of <paramref name="parts"/> name, each once.</summary>
    public static List<ManifestPartEntry> ChunkListsOf(IEnumerable<ManifestPartContent> parts)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<ManifestPartEntry>();
        foreach (var part in parts)
            foreach (var bundle in part.Bundles)
                foreach (var entry in bundle.ChunkParts ?? [])
                    if (seen.Add(entry.Hash))
                    {
                        if (entries.Count == MaxChunkListParts) throw new ManifestFormatException($"the manifest names more than {MaxChunkListParts} chunk-list parts");
                        entries.Add(entry);
                    }
        return entries;
    }

    /// <summary>
    /// <paramref name="part"/> with the chunks of every bundle that names chunk-list parts, taken from <paramref name="read"/>
    /// (which throws when it cannot give one); the packs those name are added to the part's own.
    /// </summary>
    public static ManifestPartContent WithChunkLists(ManifestPartContent part, Func<ManifestPartEntry, ChunkListPart> read)
    {
        if (part.Bundles.All(bundle => bundle.ChunkParts is null)) return part;
        var packs = new List<string>(part.Packs);
        var packIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int p = 0; p < packs.Count; p++) packIndex.TryAdd(packs[p], p);
        var bundles = new ManifestPartContent.Bundle[part.Bundles.Count];
        for (int b = 0; b < bundles.Length; b++)
        {
            var bundle = part.Bundles[b];
            if (bundle.ChunkParts is not { } entries) { bundles[b] = bundle; continue; }
            var chunks = new List<ManifestChunk>();
            long total = 0;
            foreach (var entry in entries)
            {
                var list = read(entry);
                var map = new int[list.Packs.Count];
                for (int p = 0; p < map.Length; p++)
                    if (!packIndex.TryGetValue(list.Packs[p], out map[p])) { map[p] = packs.Count; packIndex.Add(list.Packs[p], packs.Count); packs.Add(list.Packs[p]); }
                // A list longer than the bundle is refused before it grows further.
                foreach (var chunk in list.Chunks) total += chunk.Size;
                if (total > bundle.Size) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" has chunks adding up to more than its size {bundle.Size}");
                foreach (var chunk in list.Chunks) chunks.Add(chunk with { Pack = map[chunk.Pack] });
            }
            bundles[b] = bundle with { Chunks = chunks };
        }
        return new ManifestPartContent(packs, bundles);
    }

    private delegate T BytesReader<out T>(ReadOnlySpan<byte> bytes);

    /// <summary>
    /// Reads the bytes of a part or chunk-list part with <paramref name="read"/>, checked first against its entry: stored
    /// size, hash, decompressed size. Parts are read one after another and most are over 85 KB: a pooled buffer keeps
    /// them off the large-object heap, which only a full collection frees.
    /// </summary>
    private static T Unpack<T>(ManifestPartEntry entry, ReadOnlySpan<byte> stored, int maxSize, string what, BytesReader<T> read)
    {
        if (stored.Length != entry.StoredSize) throw new ManifestFormatException($"{what} {entry.Hash} has {stored.Length} bytes, not {entry.StoredSize}");
        if (entry.Size <= 0 || entry.Size > maxSize) throw new ManifestFormatException($"{what} {entry.Hash} has a size outside 1..{maxSize}");
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(stored, hash);
        if (!Convert.ToHexStringLower(hash).Equals(entry.Hash, StringComparison.Ordinal)) throw new ManifestFormatException($"{what} {entry.Hash} does not match its hash");
        byte[] buffer = ArrayPool<byte>.Shared.Rent(entry.Size);
        try
        {
            var bytes = buffer.AsSpan(0, entry.Size);
            int written;
            try
            {
                using var decompressor = new Decompressor();
                if (!decompressor.TryUnwrap(stored, bytes, out written)) written = -1;
            }
            catch (ZstdException e)
            {
                throw new ManifestFormatException($"{what} {entry.Hash} does not decompress: {e.Message}");
            }
            if (written != entry.Size) throw new ManifestFormatException($"{what} {entry.Hash} does not decompress to {entry.Size} bytes");
            return read(bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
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
                if (entry.ChunkParts is not null && entry.Chunks is null) throw new ManifestFormatException($"the chunk-list parts of bundle \"{entry.FileName}\" were not read");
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
        var chunkLists = ChunkListsOf(parts);
        var partNames = root.Parts.Concat(chunkLists).Select(part => part.FileName).ToArray();
        return new PackageManifest(root.PackageName, root.PackageVersion, bundles, assets, packs, root.Dictionary)
        {
            Target = root.Target,
            PartFileNames = partNames,
            ChunkListParts = chunkLists,
        };
    }

    private static int BucketOf(string name, int partCount)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(name), hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % (uint)partCount);
    }

    private static byte[] WritePart(List<ManifestBundle> bundles, IReadOnlyList<string> manifestPacks, Dictionary<string, List<ManifestAsset>> assets,
        Dictionary<string, ManifestPartEntry[]> chunkParts)
    {
        // The part's own pack list: the packs its listed chunks lie in, in order of first use.
        var local = new Dictionary<int, int>();
        var packs = new List<string>();
        foreach (var bundle in bundles)
            if (!chunkParts.ContainsKey(bundle.FileName))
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
                if (chunkParts.TryGetValue(bundle.FileName, out var entries))
                {
                    json.WriteStartArray("chunkParts");
                    foreach (var entry in entries) ManifestRoot.WritePartEntry(json, entry);
                    json.WriteEndArray();
                }
                else if (bundle.Chunks is { } chunks)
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
            List<ManifestPartEntry>? chunkParts = null;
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
                else if (reader.ValueTextEquals("chunkParts"u8)) chunkParts = ReadChunkParts(ref reader);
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
            if (chunks is not null && chunkParts is not null) throw new ManifestFormatException($"bundle \"{fileName}\" both lists its chunks and names chunk-list parts");
            list.Add(new ManifestPartContent.Bundle(fileName, size, hash, (LoadMethod)method, dependencies.Count == 0 ? [] : dependencies.ToArray(), chunks, assets.ToArray(), chunkParts));
        }
        return list;
    }

    private static List<ManifestPartEntry> ReadChunkParts(ref Utf8JsonReader reader)
    {
        var entries = ManifestRoot.ReadPartEntries(ref reader, "chunk parts", MaxChunkListParts);
        foreach (var entry in entries)
            if (!ContentHash.IsWellFormed(entry.Hash) || entry.StoredSize is <= 0 or > MaxChunkListPartBytes || entry.Size is <= 0 or > MaxChunkListPartBytes)
                throw new ManifestFormatException($"a chunk-list part is not named by a plain hash or has a size outside 1..{MaxChunkListPartBytes}");
        return entries;
    }
}
