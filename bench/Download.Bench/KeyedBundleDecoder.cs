using AssetPackages;

namespace Download.Bench;

/// <summary>Reads the builder's coded bundles: 32 leading bytes for the file-offset method, XOR with the coding key for memory and stream.</summary>
internal sealed class KeyedBundleDecoder(byte codingKey) : IBundleDecoder
{
    public ulong FileOffset(BundleFileInfo fileInfo) => BundleLayout.FileOffsetPadding;

    public byte[] LoadIntoMemory(BundleFileInfo fileInfo)
    {
        byte[] bytes = File.ReadAllBytes(fileInfo.FilePath);
        XorCoding.Apply(bytes, codingKey);
        return bytes;
    }

    public Stream OpenDecodingStream(BundleFileInfo fileInfo) =>
        new XorReadStream(new FileStream(fileInfo.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read), codingKey);

    public uint ReadBufferSize() => 1024;
}
