using System.Numerics;
using System.Runtime.CompilerServices;

namespace AssetPackages.Chunks;

/// <summary>
/// Cuts bytes into content-defined chunks with a gear rolling hash (normalized, two masks): a cut falls where
/// the hash of the last 64 bytes has its top bits clear, so an insertion or edit moves only the cuts near it
/// and the chunks after it are found again. The builder and the launcher cut with the same table and sizes,
/// which is what lets the launcher index the bundles it holds.
/// </summary>
public sealed class ContentChunker
{
    /// <summary>
    /// The sizes every package is cut with: 4 KiB smallest, 16 KiB on average, 64 KiB largest, chosen by measurement on
    /// content shaped like a real game's through the updates games ship (docs/chunking.md): against 32 KiB on average
    /// it fetches a quarter less over those updates (half on scattered edits and re-packed archives) for 0.5 % more on a
    /// first install and chunk lists of about 0.5 % of the content.
    /// </summary>
    public static readonly ContentChunker Default = new(4 << 10, 16 << 10, 64 << 10);

    private static readonly ulong[] s_gear = MakeGear();

    private readonly ulong _maskSmall;
    private readonly ulong _maskLarge;

    public ContentChunker(int minSize, int averageSize, int maxSize)
    {
        if (minSize < 64 || !BitOperations.IsPow2(averageSize) || averageSize <= minSize || maxSize <= averageSize || maxSize > ChunkRules.MaxChunkSize)
            throw new ArgumentException($"chunk sizes {minSize}/{averageSize}/{maxSize} must grow, the average a power of two, the largest at most {ChunkRules.MaxChunkSize}");
        MinSize = minSize;
        AverageSize = averageSize;
        MaxSize = maxSize;
        int bits = BitOperations.Log2((uint)averageSize);
        // Below the average a cut needs two more clear bits, above it two fewer: chunk sizes gather near the average.
        _maskSmall = ~0UL << (64 - (bits + 2));
        _maskLarge = ~0UL << (64 - (bits - 2));
    }

    public int MinSize { get; }
    public int AverageSize { get; }
    public int MaxSize { get; }

    /// <summary>Length of the chunk that starts at the beginning of <paramref name="data"/> (all of it when it is the last).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int NextCut(ReadOnlySpan<byte> data)
    {
        int length = data.Length;
        if (length <= MinSize) return length;
        int end = Math.Min(length, MaxSize);
        int normal = Math.Min(end, AverageSize);
        var gear = s_gear;
        ulong hash = 0;
        // The hash covers 64 bytes; start it that far before the smallest cut.
        int i = MinSize - 64;
        for (; i < MinSize; i++) hash = (hash << 1) + gear[data[i]];
        for (; i < normal; i++)
        {
            hash = (hash << 1) + gear[data[i]];
            if ((hash & _maskSmall) == 0) return i + 1;
        }
        for (; i < end; i++)
        {
            hash = (hash << 1) + gear[data[i]];
            if ((hash & _maskLarge) == 0) return i + 1;
        }
        return end;
    }

    /// <summary>The chunk lengths of <paramref name="data"/>, in order.</summary>
    public List<int> Cut(ReadOnlySpan<byte> data)
    {
        var lengths = new List<int>(data.Length / AverageSize + 1);
        while (!data.IsEmpty)
        {
            int cut = NextCut(data);
            lengths.Add(cut);
            data = data[cut..];
        }
        return lengths;
    }

    // A fixed table (SplitMix64 from a fixed seed): the cuts must never change between builds or releases.
    private static ulong[] MakeGear()
    {
        var table = new ulong[256];
        ulong state = 0x7061746368626179;
        for (int i = 0; i < table.Length; i++)
        {
            ulong z = state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}
