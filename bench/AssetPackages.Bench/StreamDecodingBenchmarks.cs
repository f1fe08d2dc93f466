/*
 * Compares draining one encoded 64 MiB file through XorFileStream with draining it through a plain
 * FileStream. Both go through Drain with the same buffer, so the difference is the cost of the
 * decoding stream.
 */
using BenchmarkDotNet.Attributes;

namespace AssetPackages.Bench;

/// <summary>Reading a 64 MiB stream-coded bundle through the decoding stream, against a plain file stream, with the same reads.</summary>
[MemoryDiagnoser]
public class StreamDecodingBenchmarks
{
    private const int Size = 64 << 20;
    private const byte Key = 0x6B;
    private string _path = "";
    private byte[] _buffer = [];

    [Params(1024, 65536)]
    public int ReadSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "stream-bench-" + Environment.ProcessId + ".bundle");
        var data = new byte[Size];
        // The fixed seed gives the same contents on every run.
        new Random(5).NextBytes(data);
        File.WriteAllBytes(_path, BundleCoding.Encode(data, LoadMethod.Stream, Key));
        // BenchmarkDotNet sets ReadSize before this setup and repeats the setup for each value, so
        // the buffer fits the size being measured.
        _buffer = new byte[ReadSize];
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Drain(stream);
    }

    [Benchmark]
    public long DecodingStream()
    {
        using var stream = new XorFileStream(_path, Key);
        return Drain(stream);
    }

    /// <summary>
    /// A read may return fewer bytes than asked for; only 0 ends the loop. Returning the total
    /// keeps the work observable.
    /// </summary>
    private long Drain(Stream stream)
    {
        long total = 0;
        int n;
        while ((n = stream.Read(_buffer, 0, _buffer.Length)) > 0) total += n;
        return total;
    }
}
