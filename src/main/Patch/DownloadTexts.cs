using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// The texts of the download controls, beside the launcher text table: the speed line, the pause button, the disk
/// space box and the file check. Same three language columns, picked by <see cref="HotFixBridge.Language"/> on
/// every call.
/// </summary>
public static class DownloadTexts
{
    /// <summary>{0} the rate, {1} the time left.</summary>
    public const int SpeedLine = 0;
    public const int Paused = 1;
    public const int PauseButton = 2;
    public const int ResumeButton = 3;
    /// <summary>{0} megabytes needed, {1} megabytes free.</summary>
    public const int DiskSpaceShort = 4;
    /// <summary>{0} files checked, {1} files in all.</summary>
    public const int Checking = 5;
    /// <summary>{0} the damaged files' names.</summary>
    public const int RepairBox = 6;

    /// <summary>Shown for a figure that cannot be estimated yet.</summary>
    public const string Unknown = "—";

    private static readonly List<string> Chs = new()
    {
        "{0} · 剩余 {1}",
        "已暂停",
        "暂停",
        "继续",
        "存储空间不足：需要 {0}MB，可用 {1}MB。请清理空间后点击确定重试。",
        "正在校验资源 {0}/{1}",
        "游戏文件已损坏：{0}。点击确定修复（只重新下载损坏的文件）。",
    };

    private static readonly List<string> Cht = new()
    {
        "{0} · 剩餘 {1}",
        "已暫停",
        "暫停",
        "繼續",
        "儲存空間不足：需要 {0}MB，可用 {1}MB。請清理空間後點擊確定重試。",
        "正在校驗資源 {0}/{1}",
        "遊戲檔案已損壞：{0}。點擊確定修復（只重新下載損壞的檔案）。",
    };

    private static readonly List<string> Us = new()
    {
        "{0} · {1} left",
        "Paused",
        "Pause",
        "Resume",
        "Not enough storage space: {0}MB needed, {1}MB free. Free some space, then confirm to try again.",
        "Checking files {0}/{1}",
        "Game files are damaged: {0}. Confirm to repair them (only the damaged files are downloaded again).",
    };

    /// <summary>The text with the given id in the current language, its placeholders filled from <paramref name="args"/>.</summary>
    public static string Get(int id, params object[] args)
    {
        List<string> column = HotFixBridge.Language switch
        {
            Language.ZH_CHT => Cht,
            Language.EN_US => Us,
            _ => Chs,
        };
        if (id < 0 || id >= column.Count)
            return string.Format(CultureInfo.InvariantCulture, "Error LanguageResId:{0}!", id);
        return string.Format(CultureInfo.InvariantCulture, column[id], args);
    }

    /// <summary>The speed line: "2.4 MB/s · 0:37 left" in the current language, "—" for what is not known yet; "Paused" while paused.</summary>
    public static string SpeedText(double? bytesPerSecond, TimeSpan? timeLeft, bool paused)
    {
        if (paused) return Get(Paused);
        return Get(SpeedLine, bytesPerSecond is double rate ? Rate(rate) : Unknown, timeLeft is TimeSpan left ? Duration(left) : Unknown);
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
