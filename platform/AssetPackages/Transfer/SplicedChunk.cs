namespace AssetPackages.Transfer;

/// <summary>
/// A chunk that lies across the start of a block asked whole, so two reads of a plan each bring a piece of it (no read
/// asks a byte another one asks). The read that hands in the last piece restores and checks the chunk and writes it
/// into every bundle that holds it; a chunk that does not check is fetched again by itself (the pieces cannot be
/// asked again apart). Thread-safe.
/// </summary>
internal sealed class SplicedChunk(ManifestChunk chunk, List<(CarriedBundle Bundle, int Index)> targets, int pieces)
{
    private readonly byte[] _stored = new byte[chunk.StoredSize];
    private int _missing = pieces;

    public ManifestChunk Chunk => chunk;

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
        byte[] restored = chunk.IsCompressed ? new byte[chunk.Size] : _stored;
        bool good = chunk.IsCompressed
            ? ChunkCodec.TryRestore(chunk, _stored, restored, out _, dictionary)
            : ChunkCodec.Matches(chunk, _stored, out _);
        if (good) Write(restored);
        return good;
    }

    /// <summary>Writes the checked chunk into every bundle that holds it.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        foreach (var (bundle, index) in targets) bundle.Write(index, bytes, chunk.StoredSize);
    }
}
