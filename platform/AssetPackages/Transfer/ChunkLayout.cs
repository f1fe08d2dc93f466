namespace AssetPackages.Transfer;

/// <summary>Where each chunk of a bundle lies in it, and the segments the bundle is built in side by side.</summary>
internal sealed class ChunkLayout
{
    /// <summary>A bundle is built in segments of about this many bytes.</summary>
    public const int SegmentBytes = 4 << 20;

    private readonly long[] _offsets;

    public ChunkLayout(ManifestBundle bundle)
    {
        Bundle = bundle;
        Chunks = bundle.Chunks!;
        _offsets = new long[Chunks.Count];
        long offset = 0;
        int largest = 1;
        var segments = new List<(int, int)>();
        int start = 0;
        long segment = 0;
        for (int i = 0; i < Chunks.Count; i++)
        {
            _offsets[i] = offset;
            offset += Chunks[i].Size;
            largest = Math.Max(largest, Chunks[i].Size);
            if (segment >= SegmentBytes) { segments.Add((start, i)); (start, segment) = (i, 0); }
            segment += Chunks[i].Size;
        }
        if (start < Chunks.Count) segments.Add((start, Chunks.Count));
        Segments = segments;
        LargestChunk = largest;
    }

    public ManifestBundle Bundle { get; }

    public IReadOnlyList<ManifestChunk> Chunks { get; }

    /// <summary>The chunks as runs [Start, End) of about <see cref="SegmentBytes"/>.</summary>
    public IReadOnlyList<(int Start, int End)> Segments { get; }

    public int LargestChunk { get; }

    /// <summary>Where chunk <paramref name="index"/> begins in the bundle (the bundle's size for the end).</summary>
    public long Offset(int index) => index < _offsets.Length ? _offsets[index] : Bundle.Size;
}
