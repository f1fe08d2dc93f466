using AssetPackages.Transfer;

namespace AssetPackages.Tests.Transfer;

/// <summary>
/// A part's hash taken as its chunks are written in any order: chunks that came early are read back from the part when
/// the gap before them fills, what was never written is read back at the end, and every byte counts once.
/// </summary>
public sealed class PartHashTests
{
    /// <summary>Write orders of a bundle of four chunks; a chunk left out lies in the part already (an earlier run's).</summary>
    public static TheoryData<string, int[]> Orders => new()
    {
        { "in order", [0, 1, 2, 3] },
        { "backwards", [3, 2, 1, 0] },
        { "two gaps filled late", [1, 3, 0, 2] },
        { "one in place from an earlier run", [0, 2, 3] },
        { "the first in place", [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void APartWrittenInAnyOrderMatchesItsBundle(string name, int[] order)
    {
        var (layout, bytes) = Bundle(sizes: [3000, 5000, 1000, 7000]);
        using var part = new Part(layout);
        // Chunks not in the order were left in the part by an earlier run.
        for (int i = 0; i < layout.Chunks.Count; i++)
            if (!order.Contains(i)) RandomAccess.Write(part.Handle, Chunk(layout, bytes, i), layout.Offset(i));
        foreach (int i in order) part.File.Write(i, Chunk(layout, bytes, i));
        Assert.True(part.Hash.Matches(part.Handle), name);
    }

    [Fact]
    public void AChunkDamagedInThePartBeforeItIsReadBackFailsTheMatch()
    {
        var (layout, bytes) = Bundle(sizes: [3000, 5000, 1000]);
        using var part = new Part(layout);
        part.File.Write(2, Chunk(layout, bytes, 2));
        part.File.Write(1, Chunk(layout, bytes, 1));
        // The part, not the bytes handed in, is what gets hashed for the chunks that came early.
        RandomAccess.Write(part.Handle, new byte[] { 0xFF }, layout.Offset(2));
        part.File.Write(0, Chunk(layout, bytes, 0));
        Assert.False(part.Hash.Matches(part.Handle));
    }

    /// <summary>A part of the bundle's size in the temp folder, with its hash; removed when disposed.</summary>
    private sealed class Part : IDisposable
    {
        // Writes into the cache go through the player's test hooks.
        private readonly Engine.EnginePlayer _player = new(new Engine.PlayerOptions(), Engine.HeadlessBackend.Unpaced());
        private readonly string _path = Path.Combine(Path.GetTempPath(), $"part-hash-{Guid.NewGuid():N}.part");

        public Part(ChunkLayout layout)
        {
            Handle = System.IO.File.OpenHandle(_path, FileMode.CreateNew, FileAccess.ReadWrite);
            RandomAccess.SetLength(Handle, layout.Bundle.Size);
            Hash = new PartHash(layout);
            File = new PartFile(Handle, _path, layout, Hash);
        }

        public Microsoft.Win32.SafeHandles.SafeFileHandle Handle { get; }

        public PartHash Hash { get; }

        public PartFile File { get; }

        public void Dispose()
        {
            Hash.Dispose();
            Handle.Dispose();
            System.IO.File.Delete(_path);
            _player.Dispose();
        }
    }

    private static (ChunkLayout Layout, byte[] Bytes) Bundle(int[] sizes)
    {
        var bytes = new byte[sizes.Sum()];
        new Random(7).NextBytes(bytes);
        var chunks = new List<ManifestChunk>();
        long offset = 0;
        foreach (int size in sizes)
        {
            chunks.Add(new ManifestChunk(ContentDigest.Of(bytes.AsSpan((int)offset, size)), size, size, 0, offset));
            offset += size;
        }
        var bundle = new ManifestBundle("b.bundle", bytes.Length, ContentDigest.Of(bytes), LoadMethod.Plain, null, chunks);
        return (new ChunkLayout(bundle), bytes);
    }

    private static byte[] Chunk(ChunkLayout layout, byte[] bytes, int index) =>
        bytes.AsSpan((int)layout.Offset(index), layout.Chunks[index].Size).ToArray();
}
