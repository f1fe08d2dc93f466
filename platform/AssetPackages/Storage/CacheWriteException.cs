namespace AssetPackages;

/// <summary>The cache folder refused a write (disk full, no rights); not retried.</summary>
internal sealed class CacheWriteException(string message) : Exception(message);
