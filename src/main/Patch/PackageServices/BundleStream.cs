using System.IO;
using System.Threading;
using System.Threading.Tasks;
using AssetPackages;

/// <summary>
/// A read-only file stream over a stored bundle whose every byte is XOR-coded with <see cref="KEY"/>;
/// bytes are decoded as they are read, so the stream can be read in pieces of any size from any position.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The one-byte coding key, shared with the tool that encodes the bundles (from the build settings).</summary>
    public static readonly byte KEY = (byte)BuildSettings.Current.bundleKey;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    public override int Read(byte[] array, int offset, int count)
    {
        int n = base.Read(array, offset, count);
        Decode(array.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = base.Read(buffer);
        Decode(buffer[..n]);
        return n;
    }

    public override int ReadByte()
    {
        int b = base.ReadByte();
        return b < 0 ? b : b ^ KEY;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Decode(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    static void Decode(Span<byte> data) => XorCoding.Apply(data, KEY);
}
