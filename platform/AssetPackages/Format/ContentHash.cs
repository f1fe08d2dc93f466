using System.Buffers;
using System.Security.Cryptography;

namespace AssetPackages.Format;

/// <summary>The hash recorded for every stored file: SHA-256 in lower-case hex.</summary>
public static class ContentHash
{
    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Of(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));

    /// <summary>Hash of a file on disk.</summary>
    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Of(stream);
    }

    private static readonly SearchValues<char> s_lowerHex = SearchValues.Create("0123456789abcdef");

    /// <summary>True when <paramref name="text"/> is 64 lower-case hex digits.</summary>
    public static bool IsWellFormed(string? text) => text is { Length: 64 } && IsLowerHex(text);

    /// <summary>True when <paramref name="text"/> holds only lower-case hex digits.</summary>
    public static bool IsLowerHex(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(s_lowerHex);
}
