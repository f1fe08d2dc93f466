using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>
/// The SHA-256 of a part built from its chunks, taken in the bundle's order as the chunks are written: the next chunk
/// in order is hashed from its checked bytes, and the chunks written before it out of order are then read back from
/// the part and hashed, so every byte is hashed once and a bundle whose chunks came from several ranges side by side
/// is not read back whole at its end. What was never written (chunks found in place in the part of an earlier run) is
/// read back once the part is complete. Thread-safe (one lock).
/// </summary>
internal sealed class PartHash(ChunkLayout layout) : IDisposable
{
    private const int ReadBlockSize = 64 << 10;

    private readonly object _lock = new();
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly bool[] _written = new bool[layout.Chunks.Count];
    private int _next;

    /// <summary>Takes chunk <paramref name="index"/>, just written at its place in <paramref name="part"/> with <paramref name="bytes"/>.</summary>
    /// <exception cref="IOException">A chunk written before could not be read back.</exception>
    public void Written(int index, ReadOnlySpan<byte> bytes, SafeFileHandle part)
    {
        lock (_lock)
        {
            if (index != _next)
            {
                if (index > _next) _written[index] = true;
                return;
            }
            _hash.AppendData(bytes);
            _next++;
            int from = _next;
            while (_next < _written.Length && _written[_next]) _next++;
            if (_next > from) HashFromPart(part, layout.Offset(from), layout.Offset(_next));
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
            if (!HashFromPart(part, layout.Offset(_next), size)) return false;
            return ContentDigest.FromBytes(_hash.GetHashAndReset()) == layout.Bundle.Hash;
        }
    }

    /// <summary>Hashes bytes [<paramref name="from"/>, <paramref name="to"/>) of the part; false when it ends before.</summary>
    private bool HashFromPart(SafeFileHandle part, long from, long to)
    {
        if (from >= to) return true;
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(ReadBlockSize, to - from));
        try
        {
            while (from < to)
            {
                int read = RandomAccess.Read(part, buffer.AsSpan(0, (int)Math.Min(buffer.Length, to - from)), from);
                if (read == 0) return false;
                _hash.AppendData(buffer, 0, read);
                from += read;
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public void Dispose() => _hash.Dispose();
}
