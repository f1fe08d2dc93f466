using System.Security.Cryptography;
using AssetPackages.Format;
using Microsoft.Win32.SafeHandles;

namespace PackageBuilder;

/// <summary>
/// The stored bytes of one bundle, read straight from its content files at any offset and never held whole: the load
/// method's leading bytes, the bundle's head (header and entry table), then each asset file's bytes, all XORed with the
/// method's key. The files' lengths are those the content folder's listing gave; a file that is shorter by the time it is read
/// fails the build, one changed in place is caught by the hashes the builder checks on every later read.
/// </summary>
internal sealed class BundleSource
{
    private readonly byte[] _head;
    private readonly int _prefix;
    private readonly byte _xorKey;
    private readonly ContentAsset[] _assets;
    // Where each asset's bytes start in the stored file.
    private readonly long[] _starts;

    public BundleSource(BundlePlan plan, byte codingKey)
    {
        Plan = plan;
        _assets = [.. plan.Assets];
        var entries = new List<(string, AssetKind, long)>(_assets.Length);
        foreach (var asset in _assets) entries.Add((asset.Key, asset.Kind, asset.Length));
        _head = BundleWriter.Head(entries);
        _prefix = BundleCoding.PrefixLength(plan.LoadMethod);
        _xorKey = BundleCoding.XorKey(plan.LoadMethod, codingKey);
        _starts = new long[_assets.Length];
        long at = _prefix + _head.Length;
        for (int i = 0; i < _assets.Length; i++)
        {
            _starts[i] = at;
            at += entries[i].Item3;
        }
        Length = at;
    }

    public BundlePlan Plan { get; }

    /// <summary>The length of asset <paramref name="index"/>'s file when the source was made.</summary>
    public long AssetLength(int index) => (index + 1 < _starts.Length ? _starts[index + 1] : Length) - _starts[index];

    /// <summary>Where asset <paramref name="index"/>'s bytes start in the stored file.</summary>
    public long AssetStart(int index) => _starts[index];

    /// <summary>The XOR key of the stored bytes: the bytes <see cref="ReadUncoded"/> gives are coded with it.</summary>
    public byte XorKey => _xorKey;

    /// <summary>
    /// The SHA-256 of everything the stored bytes are made of (the leading bytes, the key, the head and, given in asset
    /// order, the SHA-256 of each asset file): two sources of the same identity store the same bytes.
    /// </summary>
    public byte[] Identity(IReadOnlyList<byte[]> fileHashes)
    {
        using var identity = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> fixedPart = stackalloc byte[9];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(fixedPart, _prefix);
        fixedPart[4] = _xorKey;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(fixedPart[5..], _head.Length);
        identity.AppendData(fixedPart);
        identity.AppendData(_head);
        foreach (byte[] hash in fileHashes) identity.AppendData(hash);
        return identity.GetHashAndReset();
    }

    /// <summary>The stored file's length.</summary>
    public long Length { get; }

    /// <summary>Fills <paramref name="destination"/> with the stored bytes from <paramref name="offset"/> on (they must be there).</summary>
    public void Read(long offset, Span<byte> destination)
    {
        ReadUncoded(offset, destination);
        XorCoding.Apply(destination, _xorKey);
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with the stored bytes from <paramref name="offset"/> on before their XOR
    /// coding: each asset's range holds its file's bytes as they are.
    /// </summary>
    public void ReadUncoded(long offset, Span<byte> destination)
    {
        if (offset < 0 || offset + destination.Length > Length) throw new ArgumentOutOfRangeException(nameof(offset));
        var rest = destination;
        long at = offset;
        // Leading zeros, then the head.
        if (at < _prefix)
        {
            int zeros = (int)Math.Min(_prefix - at, rest.Length);
            rest[..zeros].Clear();
            rest = rest[zeros..];
            at += zeros;
        }
        long headEnd = _prefix + _head.Length;
        if (!rest.IsEmpty && at < headEnd)
        {
            int count = (int)Math.Min(headEnd - at, rest.Length);
            _head.AsSpan((int)(at - _prefix), count).CopyTo(rest);
            rest = rest[count..];
            at += count;
        }
        if (!rest.IsEmpty)
        {
            int index = Array.BinarySearch(_starts, at);
            if (index < 0) index = ~index - 1;
            for (; !rest.IsEmpty; index++)
            {
                long end = index + 1 < _starts.Length ? _starts[index + 1] : Length;
                int count = (int)Math.Min(end - at, rest.Length);
                if (count > 0) ReadFile(_assets[index].SourcePath, at - _starts[index], rest[..count]);
                rest = rest[count..];
                at += count;
            }
        }
    }

    /// <summary>
    /// Streams the stored bytes to <paramref name="output"/> in blocks of <paramref name="buffer"/>'s size; they must
    /// still hash to <paramref name="hash"/>, else the content changed since it was read and the build fails.
    /// </summary>
    public void WriteTo(Stream output, byte[] buffer, string hash)
    {
        using var check = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (long at = 0; at < Length;)
        {
            int count = (int)Math.Min(buffer.Length, Length - at);
            Read(at, buffer.AsSpan(0, count));
            check.AppendData(buffer, 0, count);
            output.Write(buffer, 0, count);
            at += count;
        }
        if (Convert.ToHexStringLower(check.GetHashAndReset()) != hash)
            throw new PackageBuildException($"the content of bundle \"{Plan.Name}\" changed while the package was built; build again");
    }

    private static void ReadFile(string path, long offset, Span<byte> destination)
    {
        try
        {
            using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            while (!destination.IsEmpty)
            {
                int read = RandomAccess.Read(file, destination, offset);
                if (read == 0) throw new PackageBuildException($"{path} changed while the package was built (it became shorter); build again");
                destination = destination[read..];
                offset += read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw PackageBuildException.BadPath($"cannot read {path}: {e.Message}");
        }
    }
}
