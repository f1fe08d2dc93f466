namespace AssetPackages.Initialization;

/// <summary>Offline mode: build-in files only.</summary>
public sealed class OfflineParameters : InitializeParameters
{
    public override PackagePlayMode PlayMode => PackagePlayMode.Offline;

    /// <summary>Reads coded bundles; without one only plain bundles load.</summary>
    public IBundleDecoder? BundleDecoder { get; set; }
}
