using ZstdSharp;

namespace AssetPackages;

/// <summary>
/// A zstd compressor for stored chunks at one level, with the store's dictionary loaded once: a worker keeps one for
/// every chunk it compresses, since making one and loading its dictionary costs more than compressing a chunk.
/// A reused compressor gives the same bytes as a new one. Not for use by two threads at once.
/// </summary>
public sealed class ChunkCompressor : IDisposable
{
    private readonly Compressor _compressor;
    private byte[] _buffer = [];

    public ChunkCompressor(int level, byte[]? dictionary = null)
    {
        _compressor = new Compressor(level);
        if (dictionary is not null) _compressor.LoadDictionary(dictionary);
    }

    /// <summary>The stored form of <paramref name="chunk"/>: compressed when that is smaller, else the bytes as they are.</summary>
    public byte[] Store(ReadOnlySpan<byte> chunk)
    {
        int bound = Compressor.GetCompressBound(chunk.Length);
        if (_buffer.Length < bound) _buffer = new byte[bound];
        int written = _compressor.Wrap(chunk, _buffer);
        return written < chunk.Length ? _buffer.AsSpan(0, written).ToArray() : chunk.ToArray();
    }

    public void Dispose() => _compressor.Dispose();
}
