namespace AssetPackages.Transfer;

/// <summary>
/// How fast a download goes: <see cref="BytesPerSecond"/> averaged over the last seconds and the
/// <see cref="TimeLeft"/> at that rate, both null while they cannot be estimated; and whether it is paused.
/// </summary>
public readonly record struct DownloadRate(double? BytesPerSecond, TimeSpan? TimeLeft, bool Paused);
