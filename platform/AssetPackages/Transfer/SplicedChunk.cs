namespace AssetPackages.Transfer;

/// <summary>
/// A chunk that lies across the start of a block asked whole, so two reads of a plan each bring a piece of it (no read
/// asks a byte another one asks). The read that hands in the last piece restores and checks the chunk and writes it
/// into every bundle that holds it; a chunk that does not check is fetched again by itself (the pieces cannot be
/// asked again apart). Thread-safe.
/// </summary>
internal sealed class SplicedChunk(PackPlace place)
{
    private readonly ManifestChunk _chunk = place.Chunk;
    private readonly byte[] _stored = new byte[place.Chunk.StoredSize];
    private int _missing = place.Reads;

    public ManifestChunk Chunk => _chunk;

    /// <summary>
    /// Takes the stored bytes <paramref name="from"/>.. of the chunk; the last piece completes it. False when the
    /// complete chunk does not check: the caller fetches it again by itself and writes it (<see cref="Write"/>).
    /// </summary>
    public bool Add(int from, ReadOnlySpan<byte> stored, byte[]? dictionary)
    {
        lock (_stored)
        {
            stored.CopyTo(_stored.AsSpan(from));
            if (--_missing != 0) return true;
        }
        byte[] restored = _chunk.IsCompressed ? new byte[_chunk.Size] : _stored;
        bool good = _chunk.IsCompressed
            ? ChunkCodec.TryRestore(_chunk, _stored, restored, out _, dictionary)
            : ChunkCodec.Matches(_chunk, _stored, out _);
        if (good) Write(restored);
        return good;
    }

    /// <summary>Writes the checked chunk into every bundle that holds it.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        place.Write(bytes, _chunk.StoredSize);
    }
}
