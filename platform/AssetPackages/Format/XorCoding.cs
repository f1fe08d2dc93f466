/*
 * XORs a span with one key byte in place, so a second pass with the same key restores the data.
 * One index runs through the vector loops and then the byte loop, each going on where the one
 * before stopped.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace AssetPackages.Format;

/// <summary>The byte-wise XOR coding of stream-coded bundles; position-independent, so any piece decodes alone.</summary>
public static class XorCoding
{
    /// <summary>XORs every byte of <paramref name="data"/> with <paramref name="key"/> in place (vectorised, four vectors a step).</summary>
    public static void Apply(Span<byte> data, byte key)
    {
        // A zero key would change no byte, so the pass is skipped.
        if (key == 0 || data.IsEmpty) return;
        ref byte start = ref MemoryMarshal.GetReference(data);
        nuint length = (nuint)data.Length;
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
        {
            var k = Vector256.Create(key);
            nuint step = (nuint)Vector256<byte>.Count;
            // With 32-byte vectors, 200 bytes take one step of 128 here, two single vectors up to
            // 192 below, and the last 8 bytes one at a time.
            for (; i + 4 * step <= length; i += 4 * step)
            {
                (Vector256.LoadUnsafe(ref start, i) ^ k).StoreUnsafe(ref start, i);
                (Vector256.LoadUnsafe(ref start, i + step) ^ k).StoreUnsafe(ref start, i + step);
                (Vector256.LoadUnsafe(ref start, i + 2 * step) ^ k).StoreUnsafe(ref start, i + 2 * step);
                (Vector256.LoadUnsafe(ref start, i + 3 * step) ^ k).StoreUnsafe(ref start, i + 3 * step);
            }
            for (; i + step <= length; i += step)
                (Vector256.LoadUnsafe(ref start, i) ^ k).StoreUnsafe(ref start, i);
        }
        else if (Vector128.IsHardwareAccelerated && length >= (nuint)Vector128<byte>.Count)
        {
            var k = Vector128.Create(key);
            nuint step = (nuint)Vector128<byte>.Count;
            for (; i + step <= length; i += step)
                (Vector128.LoadUnsafe(ref start, i) ^ k).StoreUnsafe(ref start, i);
        }
        // Finishes the tail shorter than a vector, or the whole span when no vector branch was
        // taken.
        for (; i < length; i++) Unsafe.Add(ref start, i) ^= key;
    }
}
