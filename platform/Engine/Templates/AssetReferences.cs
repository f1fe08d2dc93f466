namespace Engine;

/// <summary>Where templates look up the assets their fields name by key; the asset-package layer plugs in here.</summary>
public static class AssetReferences
{
    public static IAssetResolver? Resolver { get; set; }
}
