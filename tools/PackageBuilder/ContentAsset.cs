using AssetPackages;
using AssetPackages.Chunks;
using AssetPackages.Format;
using AssetPackages.Initialization;
using AssetPackages.Loading;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using AssetPackages.Services;
using AssetPackages.Storage;

namespace PackageBuilder;

/// <summary>One file of the content folder as an asset: its key, kind and source file.</summary>
internal sealed record ContentAsset(string Key, AssetKind Kind, string SourcePath);
