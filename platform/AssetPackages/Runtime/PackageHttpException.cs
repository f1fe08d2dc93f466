namespace AssetPackages.Runtime;

/// <summary>A request that did not give the file, with the reason in words.</summary>
internal sealed class PackageHttpException(string message) : Exception(message);
