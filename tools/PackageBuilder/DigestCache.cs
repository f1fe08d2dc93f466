using System.Security.Cryptography;
using AssetPackages.Chunks;

namespace PackageBuilder;

/// <summary>
/// What the last build of a tree learnt about its content, so a rebuild reads only what changed: for every asset file
/// its size, write time and SHA-256, and for every bundle identity (<see cref="BundleSource.Identity"/>) its digest.
/// A file whose size and write time are as recorded is taken by its recorded hash without reading it; any other file
/// is read and hashed, and a bundle whose identity is recorded takes its digest without being read or cut again.
/// A file written shortly before the build started is not trusted by its time next time (a change within the clock's
/// step would not show), nor is a cache that is damaged or was made with other chunk sizes: those are read again.
/// The cache is the builder's own: it lives beside the content tree's served folders, and no launcher reads it.
/// </summary>
internal sealed class DigestCache
{
    /// <summary>One asset file as last hashed.</summary>
    public readonly record struct FileStamp(long Size, long WriteTicks, byte[] Hash);

    private const string Magic = "patchbay-builder-digests-1";
    private const int HashBytes = 32;
    // Files written this close before the build are hashed again next time: a write within the clock's step keeps the time.
    private static readonly TimeSpan s_trustAfter = TimeSpan.FromSeconds(2);

    private Dictionary<string, FileStamp> _files;
    private Dictionary<string, BundleDigest> _digests;
    private readonly DateTime _started;
    private int _filesHashed;

    private DigestCache(Dictionary<string, FileStamp> files, Dictionary<string, BundleDigest> digests, DateTime started)
    {
        _files = files;
        _digests = digests;
        _started = started;
    }

    /// <summary>Asset files this build read to hash them (their size or write time was not as recorded).</summary>
    public int FilesHashed => _filesHashed;

    /// <summary>The cache at <paramref name="path"/> for a build with <paramref name="chunker"/> that starts now; empty when there is none to trust.</summary>
    public static DigestCache Load(string path, ContentChunker? chunker)
    {
        var started = DateTime.UtcNow;
        var files = new Dictionary<string, FileStamp>(StringComparer.Ordinal);
        var digests = new Dictionary<string, BundleDigest>(StringComparer.Ordinal);
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length > HashBytes && SHA256.HashData(bytes.AsSpan(0, bytes.Length - HashBytes)).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes)))
            {
                using var reader = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - HashBytes));
                if (reader.ReadString() == Magic && ReadChunker(reader) == Describe(chunker))
                {
                    for (int n = reader.ReadInt32(); n > 0; n--)
                        files[reader.ReadString()] = new FileStamp(reader.ReadInt64(), reader.ReadInt64(), reader.ReadBytes(HashBytes));
                    for (int n = reader.ReadInt32(); n > 0; n--)
                    {
                        string identity = Convert.ToHexStringLower(reader.ReadBytes(HashBytes));
                        digests[identity] = ReadDigest(reader);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            files.Clear();
            digests.Clear();
        }
        return new DigestCache(files, digests, started);
    }

    /// <summary>
    /// The identity of <paramref name="source"/> and the stamps of its files, reading only the files whose size or write
    /// time differ from the recorded ones. A bundle that fits in <paramref name="buffer"/> and has such a file is read
    /// whole, once: <c>Held</c> then says that the buffer holds its stored bytes before their coding
    /// (<see cref="BundleSource.ReadUncoded"/>), so the bundle need not be read again. A larger one is read a file at a
    /// time, in blocks of the buffer.
    /// </summary>
    public (string Identity, FileStamp[] Files, bool Held) Identify(BundleSource source, byte[] buffer)
    {
        var assets = source.Plan.Assets;
        var stamps = new FileStamp[assets.Count];
        bool unknown = false;
        for (int i = 0; i < assets.Count; i++)
        {
            var asset = assets[i];
            if (_files.TryGetValue(asset.SourcePath, out var known) && known.Size == asset.Length && known.WriteTicks == asset.WriteTicks)
            {
                stamps[i] = known;
            }
            else
            {
                stamps[i] = new FileStamp(asset.Length, asset.WriteTicks, []);
                unknown = true;
            }
        }
        bool held = unknown && source.Length <= buffer.Length;
        if (held) source.ReadUncoded(0, buffer.AsSpan(0, (int)source.Length));
        for (int i = 0; i < assets.Count; i++)
        {
            if (stamps[i].Hash.Length > 0) continue;
            Interlocked.Increment(ref _filesHashed);
            byte[] hash = held
                ? SHA256.HashData(buffer.AsSpan((int)source.AssetStart(i), (int)source.AssetLength(i)))
                : HashFile(assets[i].SourcePath, buffer);
            stamps[i] = stamps[i] with { Hash = hash };
        }
        return (Convert.ToHexStringLower(source.Identity([.. stamps.Select(s => s.Hash)])), stamps, held);
    }

    /// <summary>Lets go of what the last build recorded, once every bundle is identified: <see cref="Save"/> needs none of it.</summary>
    public void Forget()
    {
        _files = [];
        _digests = [];
    }

    /// <summary>The digest recorded for a bundle identity, if any.</summary>
    public BundleDigest? Find(string identity) => _digests.GetValueOrDefault(identity);

    /// <summary>Replaces the cache at <paramref name="path"/> with this build's files and digests (only those).</summary>
    public void Save(string path, ContentChunker? chunker, IReadOnlyList<BundleSource> sources, IReadOnlyList<(string Identity, FileStamp[] Files)> identities, IReadOnlyList<BundleDigest> digests)
    {
        var files = new SortedDictionary<string, FileStamp>(StringComparer.Ordinal);
        long trusted = (_started - s_trustAfter).Ticks;
        for (int b = 0; b < sources.Count; b++)
        {
            var assets = sources[b].Plan.Assets;
            for (int i = 0; i < assets.Count; i++)
            {
                var stamp = identities[b].Files[i];
                // Not trusted by its time: recorded so that it is always read.
                files[assets[i].SourcePath] = stamp.WriteTicks < trusted ? stamp : stamp with { WriteTicks = long.MinValue };
            }
        }
        var bundles = new SortedDictionary<string, BundleDigest>(StringComparer.Ordinal);
        for (int b = 0; b < digests.Count; b++) bundles[identities[b].Identity] = digests[b];

        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            var (min, average, max) = Describe(chunker);
            writer.Write(min);
            writer.Write(average);
            writer.Write(max);
            writer.Write(files.Count);
            foreach (var (file, stamp) in files)
            {
                writer.Write(file);
                writer.Write(stamp.Size);
                writer.Write(stamp.WriteTicks);
                writer.Write(stamp.Hash);
            }
            writer.Write(bundles.Count);
            foreach (var (identity, digest) in bundles)
            {
                writer.Write(Convert.FromHexString(identity));
                writer.Write(digest.Size);
                writer.Write(Convert.FromHexString(digest.Hash));
                writer.Write(digest.Chunks.Count);
                foreach (var chunk in digest.Chunks)
                {
                    writer.Write(chunk.Length);
                    writer.Write(Convert.FromHexString(chunk.Hash));
                }
            }
        }
        buffer.Write(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
        AtomicFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    private static (int, int, int) Describe(ContentChunker? chunker) => chunker is null ? (0, 0, 0) : (chunker.MinSize, chunker.AverageSize, chunker.MaxSize);

    private static (int, int, int) ReadChunker(BinaryReader reader) => (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());

    private static BundleDigest ReadDigest(BinaryReader reader)
    {
        long size = reader.ReadInt64();
        string hash = Convert.ToHexStringLower(reader.ReadBytes(HashBytes));
        int count = reader.ReadInt32();
        if (count < 0) throw new FormatException("a negative chunk count");
        var chunks = new List<ChunkCut>(count);
        long offset = 0;
        for (int c = 0; c < count; c++)
        {
            int length = reader.ReadInt32();
            chunks.Add(new ChunkCut(Convert.ToHexStringLower(reader.ReadBytes(HashBytes)), offset, length));
            offset += length;
        }
        if (count > 0 && offset != size) throw new FormatException("chunks that do not cover their bundle");
        return new BundleDigest(size, hash, chunks);
    }

    private static byte[] HashFile(string path, byte[] buffer)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            for (int read; (read = file.Read(buffer)) > 0;) hash.AppendData(buffer, 0, read);
            return hash.GetHashAndReset();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw PackageBuildException.BadPath($"cannot read {path}: {e.Message}");
        }
    }
}
