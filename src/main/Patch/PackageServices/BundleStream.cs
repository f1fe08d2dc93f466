using System.Buffers;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using AssetPackages.Format;

/// <summary>
/// A read-only file stream over a stored bundle whose every byte is XOR-coded with <see cref="KEY"/>;
/// bytes are decoded as they are read, so the stream can be read in pieces of any size from any position.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The one-byte coding key, shared with the tool that encodes the bundles (from the build settings shipped with the build).</summary>
    public static readonly byte KEY = (byte)BuildSettings.FromBuiltinResources().bundleKey;

    /// <summary>
    /// How much of the file one read from disk takes: the package reads a coded bundle in small pieces, so each piece
    /// comes from memory instead of asking the disk anew.
    /// </summary>
    private const int FileBufferBytes = 64 * 1024;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share, FileBufferBytes)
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

    // Every other read goes through the array read above, so each byte is decoded exactly once.
    public override int Read(Span<byte> buffer)
    {
        byte[] rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int n = Read(rented, 0, buffer.Length);
            rented.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<int>(cancellationToken);
        return Task.FromResult(Read(buffer, offset, count));
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled<int>(cancellationToken);
        return new ValueTask<int>(Read(buffer.Span));
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(destination);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(destination);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = Read(buffer, 0, buffer.Length)) > 0)
                await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void Decode(Span<byte> data) => XorCoding.Apply(data, KEY);
}
