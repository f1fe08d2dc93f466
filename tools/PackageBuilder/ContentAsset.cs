using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>One file of the content folder as an asset: its key, kind and source file.</summary>
internal sealed record ContentAsset(string Key, AssetKind Kind, string SourcePath);
