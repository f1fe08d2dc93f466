namespace AssetPackages;

/// <summary>
/// The cache folder refused a write (disk full, no rights); not retried. <see cref="KeepsPart"/>: the part holds exactly
/// the bytes written before, so a later transfer can resume it.
/// </summary>
internal sealed class CacheWriteException(string message, bool keepsPart = false) : Exception(message)
{
    public bool KeepsPart { get; } = keepsPart;
}
