using AssetPackages.Runtime;
using Engine;
using AssetPackages.Transfer;

/// <summary>
/// The stored download rate limit ("MaxDownloadRate", bytes per second, 0 for none), applied to the default
/// package's transfers: at the start of each download and at once when changed while one runs.
/// </summary>
public static class DownloadSettings
{
    public const string MaxDownloadRateKey = "MaxDownloadRate";

    /// <summary>
    /// The stored limit; a stored value that is not a usable limit (negative, below the minimum, a text) counts as
    /// none, with a warning. Setting it stores it and applies it to the running download; an unusable value is refused.
    /// </summary>
    public static long MaxDownloadRate
    {
        get => Read();
        set
        {
            if (TransferThrottle.Check(value) is { } problem) throw new ArgumentOutOfRangeException(nameof(value), value, problem);
            if (value > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(value), value, $"a download rate limit is at most {int.MaxValue} bytes per second");
            StoredSettings.Shared.SetInt(MaxDownloadRateKey, (int)value);
            Apply();
        }
    }

    /// <summary>Gives the default package's transfers the stored limit.</summary>
    public static void Apply()
    {
        if (AssetPackageManager.DefaultPackage is { } package) package.Transfers.Throttle.BytesPerSecond = Read();
    }

    private static long Read()
    {
        var settings = StoredSettings.Shared;
        if (!settings.HasKey(MaxDownloadRateKey)) return 0;
        if (settings.KindOf(MaxDownloadRateKey) != StoredValueKind.Int)
        {
            ConsoleLogger.Warning($"the stored setting \"{MaxDownloadRateKey}\" is not a whole number of bytes per second; downloading without a limit");
            return 0;
        }
        int value = settings.GetInt(MaxDownloadRateKey);
        if (TransferThrottle.Check(value) is { } problem)
        {
            ConsoleLogger.Warning($"the stored setting \"{MaxDownloadRateKey}\" is ignored: {problem}");
            return 0;
        }
        return value;
    }
}
