namespace AssetPackages.Storage;

/// <summary>
/// The cache folder refused a write (disk full, no rights); not retried. <see cref="KeepsPart"/>: the part holds exactly
/// the bytes written before, so a later transfer can resume it. <paramref name="cause"/> is the device's own error.
/// </summary>
internal sealed class CacheWriteException(string message, bool keepsPart = false, Exception? cause = null) : Exception(message, cause)
{
    public bool KeepsPart { get; } = keepsPart;

    /// <summary>Whether the device is full or read-only, from its own error.</summary>
    public PackageFailure Failure => StorageFailureKind.Of(InnerException);
}
