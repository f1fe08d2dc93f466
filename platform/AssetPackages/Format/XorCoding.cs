using System.Numerics;
using System.Runtime.InteropServices;

namespace AssetPackages;

/// <summary>The byte-wise XOR coding of stream-coded bundles; position-independent, so any piece decodes alone.</summary>
public static class XorCoding
{
    /// <summary>XORs every byte of <paramref name="data"/> with <paramref name="key"/> in place (vectorised).</summary>
    public static void Apply(Span<byte> data, byte key)
    {
        if (key == 0 || data.IsEmpty) return;
        int i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            var k = new Vector<byte>(key);
            Span<Vector<byte>> vectors = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            for (int v = 0; v < vectors.Length; v++) vectors[v] ^= k;
            i = vectors.Length * Vector<byte>.Count;
        }
        else if (data.Length >= sizeof(ulong))
        {
            ulong k = key * 0x0101010101010101UL;
            Span<ulong> words = MemoryMarshal.Cast<byte, ulong>(data);
            for (int w = 0; w < words.Length; w++) words[w] ^= k;
            i = words.Length * sizeof(ulong);
        }
        for (; i < data.Length; i++) data[i] ^= key;
    }
}
