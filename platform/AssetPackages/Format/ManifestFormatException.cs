namespace AssetPackages.Format;

/// <summary>A manifest or version file that is malformed or names something unsafe.</summary>
public sealed class ManifestFormatException(string message) : Exception(message);
