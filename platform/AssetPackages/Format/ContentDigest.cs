using System.Buffers.Binary;
using System.Security.Cryptography;

namespace AssetPackages.Format;

/// <summary>
/// A SHA-256 value held as its 32 bytes: parsed once from the lower-case hex the metadata writes, compared, ordered and
/// hashed as bytes, and written as hex only where a file name or a log line needs it. A manifest of a hundred thousand
/// bundles holds hundreds of thousands of them; as strings each took 150 bytes of heap beside its reference.
/// Ordering follows the bytes, which is the ordinal order of the hex.
/// </summary>
public readonly struct ContentDigest : IEquatable<ContentDigest>, IComparable<ContentDigest>
{
    /// <summary>Bytes of a digest.</summary>
    public const int Size = 32;

    /// <summary>Characters of its hex form.</summary>
    public const int HexLength = 2 * Size;

    // The bytes as four big-endian words, so comparing the words in order compares the bytes.
    private readonly ulong _w0, _w1, _w2, _w3;

    private ContentDigest(ReadOnlySpan<byte> bytes)
    {
        _w0 = BinaryPrimitives.ReadUInt64BigEndian(bytes);
        _w1 = BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]);
        _w2 = BinaryPrimitives.ReadUInt64BigEndian(bytes[16..]);
        _w3 = BinaryPrimitives.ReadUInt64BigEndian(bytes[24..]);
    }

    /// <summary>The digest whose bytes are <paramref name="bytes"/> (exactly <see cref="Size"/> of them).</summary>
    public static ContentDigest FromBytes(ReadOnlySpan<byte> bytes) =>
        bytes.Length == Size ? new ContentDigest(bytes) : throw new ArgumentException($"a digest has {Size} bytes, not {bytes.Length}", nameof(bytes));

    /// <summary>The SHA-256 of <paramref name="data"/>.</summary>
    public static ContentDigest Of(ReadOnlySpan<byte> data)
    {
        Span<byte> hash = stackalloc byte[Size];
        SHA256.HashData(data, hash);
        return new ContentDigest(hash);
    }

    /// <summary>The SHA-256 of what <paramref name="stream"/> holds from its position on.</summary>
    public static ContentDigest Of(Stream stream)
    {
        Span<byte> hash = stackalloc byte[Size];
        SHA256.HashData(stream, hash);
        return new ContentDigest(hash);
    }

    /// <summary>The SHA-256 of a file on disk.</summary>
    public static ContentDigest OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Of(stream);
    }

    /// <summary>Reads 64 lower-case hex digits; false for anything else (upper case included: the metadata writes lower case only).</summary>
    public static bool TryParse(ReadOnlySpan<char> hex, out ContentDigest digest) => TryParse<char>(hex, out digest);

    /// <summary>The same, from UTF-8 text (a JSON value as it lies in the document).</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8Hex, out ContentDigest digest) => TryParse<byte>(utf8Hex, out digest);

    /// <exception cref="FormatException"><paramref name="hex"/> is not 64 lower-case hex digits.</exception>
    public static ContentDigest Parse(string hex) =>
        TryParse(hex, out var digest) ? digest : throw new FormatException("a digest is 64 lower-case hex digits");

    private static bool TryParse<T>(ReadOnlySpan<T> hex, out ContentDigest digest) where T : System.Numerics.IBinaryInteger<T>
    {
        digest = default;
        if (hex.Length != HexLength) return false;
        Span<byte> bytes = stackalloc byte[Size];
        for (int i = 0; i < Size; i++)
        {
            int high = Nibble(int.CreateTruncating(hex[2 * i])), low = Nibble(int.CreateTruncating(hex[2 * i + 1]));
            if ((high | low) < 0) return false;
            bytes[i] = (byte)(high << 4 | low);
        }
        digest = new ContentDigest(bytes);
        return true;
    }

    private static int Nibble(int c) => c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : -1;

    /// <summary>Writes the 32 bytes into <paramref name="destination"/>.</summary>
    public void CopyTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64BigEndian(destination, _w0);
        BinaryPrimitives.WriteUInt64BigEndian(destination[8..], _w1);
        BinaryPrimitives.WriteUInt64BigEndian(destination[16..], _w2);
        BinaryPrimitives.WriteUInt64BigEndian(destination[24..], _w3);
    }

    /// <summary>The 64 lower-case hex digits: the form of file names, metadata and log lines.</summary>
    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[Size];
        CopyTo(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public bool Equals(ContentDigest other) => _w0 == other._w0 && _w1 == other._w1 && _w2 == other._w2 && _w3 == other._w3;

    public override bool Equals(object? obj) => obj is ContentDigest other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_w0, _w1, _w2, _w3);

    public int CompareTo(ContentDigest other)
    {
        int c = _w0.CompareTo(other._w0);
        if (c == 0) c = _w1.CompareTo(other._w1);
        if (c == 0) c = _w2.CompareTo(other._w2);
        if (c == 0) c = _w3.CompareTo(other._w3);
        return c;
    }

    public static bool operator ==(ContentDigest left, ContentDigest right) => left.Equals(right);

    public static bool operator !=(ContentDigest left, ContentDigest right) => !left.Equals(right);

    public static bool operator <(ContentDigest left, ContentDigest right) => left.CompareTo(right) < 0;

    public static bool operator <=(ContentDigest left, ContentDigest right) => left.CompareTo(right) <= 0;

    public static bool operator >(ContentDigest left, ContentDigest right) => left.CompareTo(right) > 0;

    public static bool operator >=(ContentDigest left, ContentDigest right) => left.CompareTo(right) >= 0;
}
