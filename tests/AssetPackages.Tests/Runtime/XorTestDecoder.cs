/*
 * Undoes the test tree's bundle coding with TestTree.CodingKey, either on a whole file in memory
 * or on a stream as it is read. The memory route works only when the decoder is constructed with
 * supportsMemory.
 */
namespace AssetPackages.Tests.Runtime;

/// <summary>The decoder a game hands over: 32 leading bytes, XOR-coded streams, memory loads on request.</summary>
internal sealed class XorTestDecoder(bool supportsMemory = false) : IBundleDecoder
{
    public ulong FileOffset(BundleFileInfo fileInfo) => BundleLayout.FileOffsetPadding;

    public byte[] LoadIntoMemory(BundleFileInfo fileInfo)
    {
        // By default a memory load throws, so a caller meets a decoder without that ability.
        if (!supportsMemory) throw new NotImplementedException();
        return BundleCoding.Decode(File.ReadAllBytes(fileInfo.FilePath), LoadMethod.Memory, TestTree.CodingKey);
    }

    public Stream OpenDecodingStream(BundleFileInfo fileInfo) => new XorStream(fileInfo.FilePath);

    public uint ReadBufferSize() => 1024;

    private sealed class XorStream(string path) : FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            // Only the n bytes just read are decoded; the rest of the caller's array stays
            // untouched, and at the end of the file n is 0.
            int n = base.Read(array, offset, count);
            XorCoding.Apply(array.AsSpan(offset, n), TestTree.CodingKey);
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            int n = base.Read(buffer);
            XorCoding.Apply(buffer[..n], TestTree.CodingKey);
            return n;
        }
    }
}
