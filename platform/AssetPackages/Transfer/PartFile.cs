using Microsoft.Win32.SafeHandles;

namespace AssetPackages.Transfer;

/// <summary>
/// The part a bundle is built in from its chunks: "temp/{hash}.part", as long as the bundle, written at each chunk's
/// place; with <paramref name="hash"/>, each write is handed on to the bundle's hash (which may read back chunks written before).
/// </summary>
internal sealed class PartFile(SafeFileHandle handle, string path, ChunkLayout layout, PartHash? hash = null)
{
    public SafeFileHandle Handle { get; } = handle;

    public string Path { get; } = path;

    public ChunkLayout Layout { get; } = layout;

    /// <summary>The bundle's hash, taken as the chunks are written; null when the part is hashed otherwise.</summary>
    public PartHash? Hash { get; } = hash;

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
        try
        {
            Hash?.Written(index, bytes, Handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"cannot read {Layout.Bundle.FileName} back from the cache: {Engine.StorageFailure.Describe(e)}", keepsPart: true, cause: e);
        }
    }
}
