using System.Globalization;
using System.Text;

namespace AssetPackages.Storage;

/// <summary>
/// Which chunks the cached bundles hold: chunk hash → every (bundle file, offset, size) it is found at, so removing one
/// bundle never forgets a chunk another still holds. Thread-safe (one lock). Kept in "{cache}/chunks.index"
/// as text, one "bundle {hash} {size} {last write ticks}" line per cached bundle followed by its
/// "{chunk hash} {offset} {size}" lines. An entry is trusted only while its bundle file is there with the same
/// size and time; other cached bundles are indexed from the active manifest's chunk lists, or cut again with the
/// chunker when no manifest lists them. Every chunk taken from a cached bundle is still checked against its
/// hash when it is read, and a bundle whose chunk did not match is dropped from the index.
/// </summary>
internal sealed class ChunkIndex
{
    public const string FileName = "chunks.index";

    /// <summary>Where a chunk lies in the cache.</summary>
    public readonly record struct Location(ContentDigest BundleHash, long Offset, int Size);

    private sealed record Entry(long Size, long Ticks, (ContentDigest Hash, long Offset, int Size)[] Chunks);

    private readonly string _path;
    private readonly string _bundlesFolder;
    private readonly Dictionary<ContentDigest, Entry> _bundles = new();
    // Mostly one place per chunk; an array per chunk keeps that small.
    private readonly Dictionary<ContentDigest, Location[]> _chunks = new();
    private bool _dirty;

    /// <summary>Where the index's warnings go: the log of its cache's player.</summary>
    public IPackageLogger Log { get; }

    private ChunkIndex(PackageStorage storage)
    {
        Log = storage.Log;
        _path = Path.Combine(storage.CacheFolder, FileName);
        _bundlesFolder = storage.BundlesFolder;
    }

    /// <summary>Bundles the index was rebuilt for by cutting them again (none when the stored index was whole).</summary>
    public int RecutCount { get; private set; }

    /// <summary>
    /// Reads the stored index and brings it in line with the cached files: entries of files that are gone or
    /// changed are dropped; cached files without an entry are indexed from <paramref name="manifest"/> when it
    /// names them, else cut again.
    /// </summary>
    public static ChunkIndex Load(PackageStorage storage, IReadOnlySet<ContentDigest> cachedFiles, PackageManifest? manifest)
    {
        var index = new ChunkIndex(storage);
        index.ReadStored();
        Dictionary<ContentDigest, ManifestBundle>? listed = null;
        foreach (var hash in cachedFiles)
        {
            var info = new FileInfo(index.BundlePath(hash));
            if (!info.Exists) continue;
            if (index._bundles.TryGetValue(hash, out var entry) && entry.Size == info.Length && entry.Ticks == info.LastWriteTimeUtc.Ticks) continue;
            if (listed is null)
            {
                listed = new Dictionary<ContentDigest, ManifestBundle>();
                if (manifest is not null) foreach (var bundle in manifest.Bundles) if (bundle.Chunks is not null) listed.TryAdd(bundle.Hash, bundle);
            }
            if (listed.TryGetValue(hash, out var named) && named.Size == info.Length) index.Add(named, info);
            else index.Recut(hash, info);
        }
        foreach (var hash in index._bundles.Keys.ToArray())
            if (!cachedFiles.Contains(hash)) index.Remove(hash);
        return index;
    }

    /// <summary>Where a chunk of that hash lies in a cached bundle (the first place known; <see cref="Remove"/> of its bundle gives the next).</summary>
    public bool TryFind(ContentDigest chunkHash, out Location location)
    {
        lock (_chunks)
        {
            if (_chunks.TryGetValue(chunkHash, out var places))
            {
                location = places[0];
                return true;
            }
        }
        location = default;
        return false;
    }

    public string BundlePath(ContentDigest bundleHash) => Path.Combine(_bundlesFolder, bundleHash.ToString());

    /// <summary>Indexes a bundle that entered the cache, from its (checked) chunk list.</summary>
    public void Add(ManifestBundle bundle)
    {
        if (bundle.Chunks is null) return;
        var info = new FileInfo(BundlePath(bundle.Hash));
        if (info.Exists) Add(bundle, info);
    }

    private void Add(ManifestBundle bundle, FileInfo info)
    {
        var chunks = new (ContentDigest, long, int)[bundle.Chunks!.Count];
        long offset = 0;
        for (int i = 0; i < chunks.Length; i++)
        {
            var chunk = bundle.Chunks[i];
            chunks[i] = (chunk.Hash, offset, chunk.Size);
            offset += chunk.Size;
        }
        Put(bundle.Hash, new Entry(info.Length, info.LastWriteTimeUtc.Ticks, chunks));
    }

    /// <summary>Forgets a bundle (deleted, or found not to hold what the index says).</summary>
    public void Remove(ContentDigest bundleHash)
    {
        lock (_chunks)
        {
            if (!_bundles.Remove(bundleHash, out var entry)) return;
            foreach (var (hash, _, _) in entry.Chunks)
            {
                if (!_chunks.TryGetValue(hash, out var places)) continue;
                var rest = Array.FindAll(places, place => place.BundleHash != bundleHash);
                if (rest.Length == 0) _chunks.Remove(hash);
                else if (rest.Length < places.Length) _chunks[hash] = rest;
            }
            _dirty = true;
        }
    }

    /// <summary>Drops the entries of bundles no longer in the cache.</summary>
    public void RemoveMissing()
    {
        ContentDigest[] hashes;
        lock (_chunks) hashes = _bundles.Keys.ToArray();
        foreach (var hash in hashes)
            if (!File.Exists(BundlePath(hash))) Remove(hash);
    }

    /// <summary>
    /// Writes the index when it changed (whole file, atomically, streamed: at a hundred thousand bundles the text is
    /// tens of megabytes); a failure only costs a rebuild later.
    /// </summary>
    public void Save()
    {
        lock (_chunks)
        {
            if (!_dirty) return;
            _dirty = false;
            try { PackageStorage.WriteCheckedCopy(_path, Write); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the chunk index {_path} could not be written: {e.Message}");
            }
        }
    }

    private void Write(Stream stream)
    {
        using var text = new StreamWriter(stream, Encoding.ASCII, 1 << 16, leaveOpen: true) { NewLine = "\n" };
        foreach (var (hash, entry) in _bundles)
        {
            text.Write("bundle ");
            text.Write(hash.ToString());
            text.Write(' ');
            text.Write(entry.Size.ToString(CultureInfo.InvariantCulture));
            text.Write(' ');
            text.Write(entry.Ticks.ToString(CultureInfo.InvariantCulture));
            text.Write('\n');
            foreach (var (chunk, offset, size) in entry.Chunks)
            {
                text.Write(chunk.ToString());
                text.Write(' ');
                text.Write(offset.ToString(CultureInfo.InvariantCulture));
                text.Write(' ');
                text.Write(size.ToString(CultureInfo.InvariantCulture));
                text.Write('\n');
            }
        }
    }

    private void Put(ContentDigest bundleHash, Entry entry)
    {
        lock (_chunks)
        {
            if (_bundles.ContainsKey(bundleHash)) Remove(bundleHash);
            _bundles[bundleHash] = entry;
            foreach (var (hash, offset, size) in entry.Chunks)
            {
                var place = new Location(bundleHash, offset, size);
                if (!_chunks.TryGetValue(hash, out var places)) _chunks.Add(hash, [place]);
                // A chunk repeated within one bundle: its first place there is enough.
                else if (!Array.Exists(places, p => p.BundleHash == bundleHash)) _chunks[hash] = [.. places, place];
            }
            _dirty = true;
        }
    }

    /// <summary>Indexes a cached bundle no manifest at hand describes by cutting it as the builder does.</summary>
    private void Recut(ContentDigest hash, FileInfo info)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(info.FullName);
            var lengths = ContentChunker.Default.Cut(bytes);
            var chunks = new (ContentDigest, long, int)[lengths.Count];
            long offset = 0;
            for (int i = 0; i < chunks.Length; i++)
            {
                chunks[i] = (ContentDigest.Of(bytes.AsSpan((int)offset, lengths[i])), offset, lengths[i]);
                offset += lengths[i];
            }
            Put(hash, new Entry(bytes.LongLength, info.LastWriteTimeUtc.Ticks, chunks));
            RecutCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            Log.Warning($"cached bundle {hash} could not be indexed: {e.Message}");
        }
    }

    /// <summary>Reads the stored index line by line; a file that does not parse is dropped whole (the cache is indexed anew).</summary>
    private void ReadStored()
    {
        try
        {
            if (File.Exists(_path)) ReadLines(File.ReadLines(_path, Encoding.ASCII));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was read before the failure is not trusted either.
            _bundles.Clear();
            _chunks.Clear();
            _dirty = false;
        }
    }

    private void ReadLines(IEnumerable<string> lines)
    {
        ContentDigest? bundle = null;
        long size = 0, ticks = 0;
        var chunks = new List<(ContentDigest, long, int)>();
        Span<Range> fields = stackalloc Range[5];
        foreach (string text in lines)
        {
            ReadOnlySpan<char> line = text;
            int count = line.Split(fields, ' ');
            if (count == 4 && line[fields[0]] is "bundle" && ContentDigest.TryParse(line[fields[1]], out var named)
                && long.TryParse(line[fields[2]], NumberStyles.None, CultureInfo.InvariantCulture, out long s)
                && long.TryParse(line[fields[3]], NumberStyles.None, CultureInfo.InvariantCulture, out long t))
            {
                if (!Flush()) { Clear(); return; }
                (bundle, size, ticks) = (named, s, t);
            }
            else if (count == 3 && bundle is not null && ContentDigest.TryParse(line[fields[0]], out var chunk)
                && long.TryParse(line[fields[1]], NumberStyles.None, CultureInfo.InvariantCulture, out long offset)
                && int.TryParse(line[fields[2]], NumberStyles.None, CultureInfo.InvariantCulture, out int length)
                && length is > 0 and <= ChunkRules.MaxChunkSize)
            {
                chunks.Add((chunk, offset, length));
            }
            else
            {
                Log.Warning($"the chunk index {_path} is damaged; the cache is indexed anew");
                Clear();
                return;
            }
        }
        if (!Flush()) Clear();
        _dirty = false;

        // A bundle's chunks must tile it exactly.
        bool Flush()
        {
            if (bundle is not { } hash) return true;
            long end = 0;
            foreach (var (_, offset, length) in chunks)
            {
                if (offset != end) return false;
                end += length;
            }
            if (end != size) return false;
            Put(hash, new Entry(size, ticks, chunks.ToArray()));
            chunks.Clear();
            bundle = null;
            return true;
        }

        void Clear()
        {
            _bundles.Clear();
            _chunks.Clear();
            _dirty = true;
        }
    }
}
