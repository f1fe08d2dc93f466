namespace AssetPackages.Format;

/// <summary>One asset of a package version: its key, the bundle holding it and its kind.</summary>
public sealed class ManifestAsset
{
    public ManifestAsset(string key, string bundle, AssetKind kind)
    {
        Key = key;
        Bundle = bundle;
        Kind = kind;
    }

    public string Key { get; }
    /// <summary>File name of the bundle that holds the asset.</summary>
    public string Bundle { get; }
    public AssetKind Kind { get; }

    internal int BundleIndex { get; set; }
}
