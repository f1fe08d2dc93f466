using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>
/// One file of the content folder as an asset: its key, kind and source file, with the file's length and write time
/// (UTC ticks) as the folder was read.
/// </summary>
internal sealed record ContentAsset(string Key, AssetKind Kind, string SourcePath, long Length, long WriteTicks);
