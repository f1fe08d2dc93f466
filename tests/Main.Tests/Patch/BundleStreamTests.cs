/*
 * Checks that BundleStream undoes the XOR coding of a bundle file through its different read
 * calls. The constructor writes 5000 pseudo-random bytes, each XORed with BundleStream.KEY, to a
 * temporary file of its own, and Dispose deletes it. Tests open that file and compare what they
 * read with the plain bytes.
 */
namespace Main_Tests.Patch;

public sealed class BundleStreamTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "bundle-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _plain = new byte[5000];

    public BundleStreamTests()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(_plain);
        byte[] coded = new byte[_plain.Length];
        // XOR is its own inverse, so the stream gets the plain byte back by applying the same key
        // again.
        for (int i = 0; i < coded.Length; i++) coded[i] = (byte)(_plain[i] ^ BundleStream.KEY);
        File.WriteAllBytes(_path, coded);
    }

    public void Dispose() => File.Delete(_path);

    private BundleStream Open() => new(_path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// XOR with zero changes nothing, so with such a key the other tests would pass even if the
    /// stream decoded nothing.
    /// </summary>
    [Fact]
    public void TheBuildHasACodingKey() => Assert.NotEqual(0, BundleStream.KEY);

    /// <summary>
    /// Of the 5000 bytes, pieces of 31 leave a last read of 9, and a piece of 8192 is larger than
    /// the whole file.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(1024)]
    [InlineData(2048)]
    [InlineData(8192)]
    public void PiecesOfAnySizeDecodeToTheBundle(int piece)
    {
        using var stream = Open();
        var decoded = new MemoryStream();
        byte[] buffer = new byte[piece];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) decoded.Write(buffer, 0, n);
        Assert.Equal(_plain, decoded.ToArray());
    }

    /// <summary>
    /// The reads follow one another from position 0: 100, 100, 1 and 100 bytes, so CopyTo starts at
    /// 301. A path that decoded twice would hand back the coded bytes.
    /// </summary>
    [Fact]
    public async Task EveryReadPathDecodesOnce()
    {
        using var stream = Open();
        byte[] viaArray = new byte[100];
        Assert.Equal(100, stream.Read(viaArray, 0, 100));
        byte[] viaSpan = new byte[100];
        Assert.Equal(100, stream.Read(viaSpan.AsSpan()));
        int single = stream.ReadByte();
        byte[] viaAsync = new byte[100];
        Assert.Equal(100, await stream.ReadAsync(viaAsync.AsMemory(0, 100)));
        var copied = new MemoryStream();
        stream.CopyTo(copied);
        stream.Position = 0;
        var copiedAsync = new MemoryStream();
        await stream.CopyToAsync(copiedAsync);

        Assert.Equal(_plain[..100], viaArray);
        Assert.Equal(_plain[100..200], viaSpan);
        Assert.Equal(_plain[200], single);
        Assert.Equal(_plain[201..301], viaAsync);
        Assert.Equal(_plain[301..], copied.ToArray());
        Assert.Equal(_plain, copiedAsync.ToArray());
    }

    [Fact]
    public void ReadIntoTheMiddleLeavesTheRestOfTheBufferAlone()
    {
        using var stream = Open();
        // Ten bytes are left from here, so a request for 30 may change just buffer[20..30]. The
        // 0xEE filler shows any byte decoded outside that range.
        stream.Position = 4990;
        byte[] buffer = Enumerable.Repeat((byte)0xEE, 64).ToArray();
        int n = stream.Read(buffer, 20, 30);

        Assert.Equal(10, n);
        Assert.All(buffer[..20], b => Assert.Equal(0xEE, b));
        Assert.Equal(_plain[4990..], buffer[20..30]);
        Assert.All(buffer[30..], b => Assert.Equal(0xEE, b));
        Assert.Equal(0, stream.Read(buffer, 20, 30));
        Assert.All(buffer[30..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void TwoSmallReadsEqualOneLargeFromTheSamePosition()
    {
        using var a = Open();
        using var b = Open();
        // The start is no multiple of the 1024-byte piece, so decoding must not depend on aligned
        // positions.
        a.Position = b.Position = 777;
        byte[] small = new byte[2048];
        Assert.Equal(1024, a.Read(small, 0, 1024));
        Assert.Equal(1024, a.Read(small, 1024, 1024));
        byte[] large = new byte[2048];
        Assert.Equal(2048, b.Read(large, 0, 2048));
        Assert.Equal(large, small);
        Assert.Equal(_plain[777..2825], large);
    }
}
