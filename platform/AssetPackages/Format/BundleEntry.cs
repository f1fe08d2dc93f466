namespace AssetPackages.Format;

/// <summary>One asset inside a bundle: its key, kind and where its payload lies (offset from the bundle's first byte).</summary>
public readonly record struct BundleEntry(string Key, AssetKind Kind, long Offset, long Length);
