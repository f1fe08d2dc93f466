using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>The chunks the part of a stopped or killed run already holds in place, each checked once before the build.</summary>
internal sealed class PartChunkSource : IChunkSource
{
    private readonly bool[] _held;

    /// <param name="existing">The part's length before the build began; nothing past it was written.</param>
    public PartChunkSource(SafeFileHandle part, long existing, ChunkLayout layout)
    {
        var chunks = layout.Chunks;
        _held = new bool[chunks.Count];
        if (existing == 0) return;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(layout.LargestChunk);
        try
        {
            for (int i = 0; i < chunks.Count; i++)
                _held[i] = layout.Offset(i) + chunks[i].Size <= existing && ChunkReads.ReadMatches(part, layout.Offset(i), chunks[i], buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public bool Holds(int index) => _held[index];

    public bool TryRead(int index, Span<byte> bytes, out bool inPlace)
    {
        inPlace = _held[index];
        return inPlace;
    }
}
