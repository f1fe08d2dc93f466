using System.Globalization;

/// <summary>
/// How the download controls show their figures: the speed line, rates and durations (the texts themselves are in
/// <see cref="LauncherNotice"/>).
/// </summary>
public static class DownloadFigures
{
    /// <summary>The speed line: "2.4 MB/s · 0:37 left" in the current language, "—" for what is not known yet; "Paused" while paused.</summary>
    public static string SpeedText(double? bytesPerSecond, TimeSpan? timeLeft, bool paused)
    {
        if (paused) return LauncherNotice.Get(LauncherNotice.Paused);
        return LauncherNotice.Get(LauncherNotice.SpeedLine, bytesPerSecond is double rate ? Rate(rate) : LauncherNotice.Unknown, timeLeft is TimeSpan left ? Duration(left) : LauncherNotice.Unknown);
    }

    /// <summary>A rate in whole KB/s below 1000 KB/s, else in MB/s with one decimal (1 KB = 1024 bytes, 1 MB = 1048576).</summary>
    public static string Rate(double bytesPerSecond)
    {
        double kilobytes = Math.Round(Math.Max(0, bytesPerSecond) / 1024);
        if (kilobytes < 1000) return string.Format(CultureInfo.InvariantCulture, "{0:0} KB/s", kilobytes);
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} MB/s", bytesPerSecond / 1048576);
    }

    /// <summary>"0:37", "12:05" or "1:02:03".</summary>
    public static string Duration(TimeSpan span)
    {
        long seconds = (long)Math.Ceiling(Math.Max(0, span.TotalSeconds));
        long h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", m, s);
    }

    /// <summary>Bytes as megabytes with one decimal, as the launcher's boxes show sizes.</summary>
    public static string Megabytes(long bytes) => (bytes / 1048576f).ToString("f1", CultureInfo.InvariantCulture);
}
