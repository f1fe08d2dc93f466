using System.Security.Cryptography;
using AssetPackages.Chunks;

namespace PackageBuilder;

/// <summary>
/// Writes the packs of a chunk store as they fill, never holding one whole: the bytes go to a temporary file beside the
/// packs while their SHA-256 is taken, and a closed pack goes to <paramref name="named"/>, which flushes it and names
/// it "{sha-256}.pack" together with the others at its commit (compressing the next chunks never waits for a flush).
/// A pack of the same bytes that is there already is kept as it is.
/// </summary>
internal sealed class PackWriter(string folder, FileBatch named) : IDisposable
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private FileStream? _file;
    private string? _temporary;

    /// <summary>The pack being filled; it is named when it is closed.</summary>
    public ChunkStore.Pack Current { get; private set; } = new();

    /// <summary>Bytes in the pack being filled: the offset of the next one appended.</summary>
    public long Length { get; private set; }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_file is null)
        {
            Directory.CreateDirectory(folder);
            _temporary = Path.Combine(folder, Guid.NewGuid().ToString("N") + ChunkRules.PackSuffix + ".tmp");
            _file = new FileStream(_temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        }
        _file.Write(bytes);
        _hash.AppendData(bytes);
        Length += bytes.Length;
    }

    /// <summary>Ends the pack being filled, naming it; true when that wrote a pack the store did not hold.</summary>
    public bool Close()
    {
        if (_file is null) return false;
        _file.Dispose();
        _file = null;
        string name = Convert.ToHexStringLower(_hash.GetHashAndReset()) + ChunkRules.PackSuffix;
        string path = Path.Combine(folder, name);
        Current.Name = name;
        Current = new ChunkStore.Pack();
        bool had = File.Exists(path) && new FileInfo(path).Length == Length;
        Length = 0;
        if (had) File.Delete(_temporary!);
        else named.Add(_temporary!, path);
        _temporary = null;
        return !had;
    }

    /// <summary>Drops a pack left unclosed (the build failed).</summary>
    public void Dispose()
    {
        _hash.Dispose();
        if (_file is null) return;
        _file.Dispose();
        _file = null;
        try { File.Delete(_temporary!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
