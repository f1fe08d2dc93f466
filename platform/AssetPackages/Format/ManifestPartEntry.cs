namespace AssetPackages.Format;

/// <summary>
/// A part of a package's metadata as its root names it: the SHA-256 of its stored (compressed) bytes, their count,
/// and the count of bytes it decompresses to. It lies in the platform's metadata folder as "{hash}.part".
/// </summary>
public sealed record ManifestPartEntry(string Hash, int StoredSize, int Size)
{
    public string FileName => Hash + ManifestTree.PartSuffix;
}
