using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>One bundle to build: its base name, load method, the bundles it depends on and its assets.</summary>
internal sealed record BundlePlan(string Name, LoadMethod LoadMethod, IReadOnlyList<string> Dependencies, IReadOnlyList<ContentAsset> Assets, string SourceFolder);
