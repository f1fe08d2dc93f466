namespace AssetPackages;

/// <summary>One download attempt that failed for a reason another attempt may not meet.</summary>
internal sealed class DownloadAttemptException(string message) : Exception(message);
