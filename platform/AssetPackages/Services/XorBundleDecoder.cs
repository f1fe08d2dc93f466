namespace AssetPackages.Services;

/// <summary>
/// A decoder for bundles as <see cref="BundleCoding"/> writes them: file offset <see cref="BundleLayout.FileOffsetPadding"/>,
/// memory and stream bundles XOR-coded with one key (decoded with vectorised XOR over each read).
/// </summary>
public sealed class XorBundleDecoder(byte codingKey, uint readBufferSize = 1024) : IBundleDecoder
{
    public ulong FileOffset(BundleFileInfo fileInfo) => BundleLayout.FileOffsetPadding;

    public byte[] LoadIntoMemory(BundleFileInfo fileInfo) =>
        BundleCoding.Decode(File.ReadAllBytes(fileInfo.FilePath), LoadMethod.Memory, codingKey);

    public Stream OpenDecodingStream(BundleFileInfo fileInfo) => new XorFileStream(fileInfo.FilePath, codingKey);

    public uint ReadBufferSize() => readBufferSize;
}
