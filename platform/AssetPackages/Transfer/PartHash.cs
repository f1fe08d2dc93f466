using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>
/// The SHA-256 of a part built from its chunks, taken from each chunk's checked bytes as they are written while the
/// chunks come in the bundle's order; from the first chunk that came otherwise (out of order, or found in place in the
/// part of an earlier run) on, the complete part is read back once. Thread-safe (one lock).
/// </summary>
internal sealed class PartHash(ChunkLayout layout) : IDisposable
{
    private const int ReadBlockSize = 1 << 20;

    private readonly object _lock = new();
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private int _next;

    /// <summary>Takes the bytes of chunk <paramref name="index"/>, just written at its place, when it is the next in order.</summary>
    public void Written(int index, ReadOnlySpan<byte> bytes)
    {
        lock (_lock)
        {
            if (index != _next) return;
            _hash.AppendData(bytes);
            _next++;
        }
    }

    /// <summary>Whether the complete part (no chunk is written any more) has the bundle's size and hash.</summary>
    /// <exception cref="IOException">The part could not be read back.</exception>
    public bool Matches(SafeFileHandle part)
    {
        lock (_lock)
        {
            long size = layout.Bundle.Size;
            if (RandomAccess.GetLength(part) != size) return false;
            byte[] buffer = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
            try
            {
                for (long from = layout.Offset(_next); from < size;)
                {
                    int read = RandomAccess.Read(part, buffer.AsSpan(0, (int)Math.Min(ReadBlockSize, size - from)), from);
                    if (read == 0) return false;
                    _hash.AppendData(buffer, 0, read);
                    from += read;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return ContentDigest.FromBytes(_hash.GetHashAndReset()) == layout.Bundle.Hash;
        }
    }

    public void Dispose() => _hash.Dispose();
}
