using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>The part a bundle is built in from its chunks: "temp/{hash}.part", as long as the bundle, written at each chunk's place.</summary>
internal sealed class PartFile(SafeFileHandle handle, string path, ChunkLayout layout)
{
    public SafeFileHandle Handle { get; } = handle;

    public string Path { get; } = path;

    public ChunkLayout Layout { get; } = layout;

    /// <summary>Writes the checked bytes of chunk <paramref name="index"/> where it belongs.</summary>
    /// <exception cref="CacheWriteException">The disk refused the write.</exception>
    public void Write(int index, ReadOnlySpan<byte> bytes)
    {
        try
        {
            PackageStorage.ThrowIfWriteFault(Path);
            RandomAccess.Write(Handle, bytes, Layout.Offset(index));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"cannot write {Layout.Bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", keepsPart: true, cause: e);
        }
    }
}
