namespace AssetPackages.Format;

/// <summary>A bundle whose bytes do not follow the bundle layout.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
