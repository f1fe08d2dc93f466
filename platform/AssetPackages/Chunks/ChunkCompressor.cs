using ZstdSharp;

namespace AssetPackages.Chunks;

/// <summary>
/// A zstd compressor for stored chunks at one level, with the store's dictionary loaded once: a worker keeps one for
/// every chunk it compresses, since making one and loading its dictionary costs more than compressing a chunk.
/// A reused compressor gives the same bytes as a new one. Above <see cref="ProbeLevel"/>, a chunk that the probe level
/// hardly shrinks (packed textures, audio, archives) is kept as the probe left it, or as it is, without trying the
/// slower level: that would save next to nothing at many times the cost. Not for use by two threads at once.
/// </summary>
public sealed class ChunkCompressor : IDisposable
{
    /// <summary>The fast level that tells whether a chunk compresses at all.</summary>
    public const int ProbeLevel = 1;

    private readonly Compressor _compressor;
    private readonly Compressor? _probe;
    private byte[] _buffer = [];

    public ChunkCompressor(int level, byte[]? dictionary = null)
    {
        _compressor = Make(level, dictionary);
        if (level > ProbeLevel) _probe = Make(ProbeLevel, dictionary);
    }

    /// <summary>
    /// The stored form of <paramref name="chunk"/>: compressed when that is smaller, else the bytes as they are; when the
    /// probe level saves less than 1/32 of them, what the probe made (or the bytes as they are) without trying further.
    /// </summary>
    public byte[] Store(ReadOnlySpan<byte> chunk)
    {
        int bound = Compressor.GetCompressBound(chunk.Length);
        if (_buffer.Length < bound) _buffer = new byte[bound];
        if (_probe is not null)
        {
            int probed = _probe.Wrap(chunk, _buffer);
            if (probed >= chunk.Length - chunk.Length / 32) return probed < chunk.Length ? _buffer.AsSpan(0, probed).ToArray() : chunk.ToArray();
        }
        int written = _compressor.Wrap(chunk, _buffer);
        return written < chunk.Length ? _buffer.AsSpan(0, written).ToArray() : chunk.ToArray();
    }

    public void Dispose()
    {
        _compressor.Dispose();
        _probe?.Dispose();
    }

    private static Compressor Make(int level, byte[]? dictionary)
    {
        var compressor = new Compressor(level);
        if (dictionary is not null) compressor.LoadDictionary(dictionary);
        return compressor;
    }
}
