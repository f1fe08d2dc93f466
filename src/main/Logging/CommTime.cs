using System.Globalization;

/// <summary>Time stamps for log lines.</summary>
public static class CommTime
{
    /// <summary>The current local time as "HH:mm:ss fff", for example "14:15:07 045".</summary>
    public static string GetNowTimeString() => Format(DateTime.Now);

    internal static string Format(DateTime time) => time.ToString("HH:mm:ss fff", CultureInfo.InvariantCulture);
}
