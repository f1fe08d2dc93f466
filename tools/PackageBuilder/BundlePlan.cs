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

/// <summary>One bundle to build: its base name, load method, the bundles it depends on and its assets.</summary>
internal sealed record BundlePlan(string Name, LoadMethod LoadMethod, IReadOnlyList<string> Dependencies, IReadOnlyList<ContentAsset> Assets, string SourceFolder);
