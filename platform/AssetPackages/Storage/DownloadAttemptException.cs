namespace AssetPackages.Storage;

/// <summary>One download attempt that failed for a reason another attempt may not meet; <see cref="Failure"/> says of what kind.</summary>
internal sealed class DownloadAttemptException(string message, PackageFailure failure = PackageFailure.Network) : Exception(message)
{
    public PackageFailure Failure { get; } = failure;
}
