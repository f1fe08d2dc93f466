using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>Reads a chunk out of a file and checks it against its hash.</summary>
internal static class ChunkReads
{
    public static bool ReadMatches(SafeFileHandle file, long offset, ManifestChunk chunk, Span<byte> bytes)
    {
        var span = bytes[..chunk.Size];
        int have = 0;
        while (have < span.Length)
        {
            int read = RandomAccess.Read(file, span[have..], offset + have);
            if (read == 0) return false;
            have += read;
        }
        return ChunkCodec.Matches(chunk, span, out _);
    }
}
