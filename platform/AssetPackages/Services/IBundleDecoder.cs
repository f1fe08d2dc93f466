namespace AssetPackages.Services;

/// <summary>Reads coded bundle files; the package picks the operation by the bundle's load method.</summary>
public interface IBundleDecoder
{
    /// <summary>File offset method: how many leading bytes of the file precede the bundle.</summary>
    public ulong FileOffset(BundleFileInfo fileInfo);

    /// <summary>Memory method: the whole decoded bundle. May throw <see cref="NotImplementedException"/> when unsupported.</summary>
    public byte[] LoadIntoMemory(BundleFileInfo fileInfo);

    /// <summary>Stream method: a stream that yields the decoded bundle bytes (seekable if possible).</summary>
    public Stream OpenDecodingStream(BundleFileInfo fileInfo);

    /// <summary>Size of the pieces in which a decoding stream is read.</summary>
    public uint ReadBufferSize();
}
