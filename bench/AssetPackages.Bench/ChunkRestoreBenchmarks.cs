using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace AssetPackages.Bench;

/// <summary>
/// Restoring compressible chunks (64 KiB of game-data-like text, stored as the builder stores them): the managed zstd
/// decoder the runtime uses against the native libzstd through its binding, and the SHA-256 check every restored
/// chunk gets, for scale. Per chunk; 256 chunks (16 MiB) a round.
/// </summary>
[MemoryDiagnoser]
public class ChunkRestoreBenchmarks
{
    private const int ChunkSize = 64 << 10;
    private const int Chunks = 256;
    private byte[][] _stored = [];
    private readonly byte[] _restored = new byte[ChunkSize];
    private ZstdSharp.Decompressor _managed = null!;
    private ZstdNet.Decompressor _native = null!;
    private static bool s_resolverSet;

    [GlobalSetup]
    public void Setup()
    {
        if (!s_resolverSet)
        {
            // Debian ships the library as libzstd.so.1 only (the unversioned name comes with its -dev package).
            NativeLibrary.SetDllImportResolver(typeof(ZstdNet.Decompressor).Assembly,
                (name, _, _) => name == "libzstd" ? NativeLibrary.Load("libzstd.so.1") : IntPtr.Zero);
            s_resolverSet = true;
        }
        var random = new Random(5);
        string[] words = Enumerable.Range(0, 2000).Select(i => $"{(char)('a' + i % 26)}{random.Next(1000, 99999)}").ToArray();
        _stored = new byte[Chunks][];
        long storedBytes = 0;
        for (int c = 0; c < Chunks; c++)
        {
            var text = new StringBuilder();
            while (text.Length < ChunkSize)
                text.Append("{\"id\":").Append(random.Next(100000)).Append(",\"name\":\"").Append(words[random.Next(words.Length)])
                    .Append("\",\"pos\":[").Append(random.NextDouble().ToString("F3", System.Globalization.CultureInfo.InvariantCulture)).Append("]},\n");
            byte[] chunk = Encoding.ASCII.GetBytes(text.ToString(0, ChunkSize));
            _stored[c] = ChunkCodec.Store(chunk, level: 3);
            storedBytes += _stored[c].Length;
        }
        Console.WriteLine($"// stored {storedBytes} bytes of {(long)Chunks * ChunkSize} ({(double)Chunks * ChunkSize / storedBytes:F2}:1)");
        _managed = new ZstdSharp.Decompressor();
        _native = new ZstdNet.Decompressor();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _managed.Dispose();
        _native.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Chunks)]
    public int Managed()
    {
        int total = 0;
        foreach (byte[] stored in _stored)
        {
            _managed.TryUnwrap(stored, _restored, out int written);
            total += written;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Chunks)]
    public int Native()
    {
        int total = 0;
        foreach (byte[] stored in _stored) total += _native.Unwrap(stored, _restored, bufferSizePrecheck: false);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Chunks)]
    public int CheckOfTheRestoredChunk()
    {
        Span<byte> hash = stackalloc byte[32];
        int total = 0;
        for (int c = 0; c < Chunks; c++) total += SHA256.HashData(_restored, hash);
        return total;
    }
}
