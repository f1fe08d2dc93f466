/*
 * Decodes by letting the base class read and then XORing the bytes in place in the caller's
 * buffer. The key is the same at every position, so seeking needs no extra state.
 */
namespace AssetPackages.Services;

/// <summary>A read-only file stream that undoes the XOR coding of every byte it reads; seekable, any piece size.</summary>
public sealed class XorFileStream : FileStream
{
    private readonly byte _key;

    public XorFileStream(string path, byte key)
        : base(path, FileMode.Open, FileAccess.Read, FileShare.Read) => _key = key;

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = base.Read(buffer, offset, count);
        // Only the n bytes just read are touched; a short read leaves the rest of the buffer as it
        // was.
        XorCoding.Apply(buffer.AsSpan(offset, n), _key);
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = base.Read(buffer);
        XorCoding.Apply(buffer[..n], _key);
        return n;
    }

    public override int ReadByte()
    {
        int b = base.ReadByte();
        // The end marker -1 must pass unchanged, since XOR would turn it into another negative
        // number.
        return b < 0 ? b : b ^ _key;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        XorCoding.Apply(buffer.Span[..n], _key);
        return n;
    }

    /// <summary>
    /// Decoding happens in the overload called here; a second XOR would restore the coded bytes.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
