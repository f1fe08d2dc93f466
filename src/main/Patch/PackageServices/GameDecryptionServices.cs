/*
 * Gives the package two ways to read a coded bundle: skip a fixed offset of 32 bytes, or open a
 * stream that decodes while it reads. Decoding a whole bundle into memory throws. The explicit
 * interface members forward to the public methods.
 */
using System.IO;
using AssetPackages.Services;

public sealed partial class FsmInitialize
{
    /// <summary>How coded bundle files are read: 32 leading bytes, or XOR-coded through a <see cref="BundleStream"/>.</summary>
    public sealed class GameDecryptionServices : IBundleDecoder
    {
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => 32;

        public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotImplementedException();

        public Stream LoadFromStream(BundleFileInfo fileInfo) =>
            new BundleStream(fileInfo.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);

        /// <summary>
        /// Small reads stay cheap because the stream from LoadFromStream buffers 64 KB of file: one
        /// disk fill serves 65536 / 1024 = 64 reads.
        /// </summary>
        public uint GetManagedReadBufferSize() => 1024;

        ulong IBundleDecoder.FileOffset(BundleFileInfo fileInfo) => LoadFromFileOffset(fileInfo);

        byte[] IBundleDecoder.LoadIntoMemory(BundleFileInfo fileInfo) => LoadFromMemory(fileInfo);

        Stream IBundleDecoder.OpenDecodingStream(BundleFileInfo fileInfo) => LoadFromStream(fileInfo);

        uint IBundleDecoder.ReadBufferSize() => GetManagedReadBufferSize();
    }
}
