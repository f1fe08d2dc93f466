using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// The launcher's texts beyond the text table of <see cref="HotFixBridge.GetLanguageMsgById"/>: what failed when the
/// game code or the entry cannot load, why a needed write to the device failed, and the download controls (speed
/// line, pause button, disk space box, file check, repair box). Same three language columns, picked by
/// <see cref="HotFixBridge.Language"/> on every call.
/// </summary>
public static class LauncherNotice
{
    /// <summary>The game code could not be loaded; {0} says what failed. The retry checks for updates again.</summary>
    public const int GameCodeFailed = 0;

    /// <summary>The game could not be entered; {0} says what failed. The retry checks for updates again.</summary>
    public const int GameEntryFailed = 1;

    /// <summary>A file the launch needs could not be written: the device has no space left.</summary>
    public const int DiskFull = 2;

    /// <summary>A file the launch needs could not be written: the storage cannot be written to.</summary>
    public const int DiskReadOnly = 3;

    /// <summary>The download's speed line: {0} the rate, {1} the time left.</summary>
    public const int SpeedLine = 4;

    /// <summary>The speed line while the download is paused.</summary>
    public const int Paused = 5;

    public const int PauseButton = 6;
    public const int ResumeButton = 7;

    /// <summary>The disk space box: {0} megabytes needed, {1} megabytes free.</summary>
    public const int DiskSpaceShort = 8;

    /// <summary>The file check's progress: {0} files checked, {1} files in all.</summary>
    public const int Checking = 9;

    /// <summary>The repair box: {0} the damaged files' names.</summary>
    public const int RepairBox = 10;

    /// <summary>Shown for a figure that cannot be estimated yet.</summary>
    public const string Unknown = "—";

    private static readonly List<string> Chs = new()
    {
        "游戏代码加载失败：{0}。点击确定重新检查更新。",
        "进入游戏失败：{0}。点击确定重新检查更新。",
        "存储空间不足，无法保存游戏资源，请清理空间后重试。",
        "存储空间无法写入，无法保存游戏资源，请检查设备存储后重试。",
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
        "遊戲代碼載入失敗：{0}。點擊確定重新檢查更新。",
        "進入遊戲失敗：{0}。點擊確定重新檢查更新。",
        "儲存空間不足，無法保存遊戲資源，請清理空間後重試。",
        "儲存空間無法寫入，無法保存遊戲資源，請檢查裝置儲存後重試。",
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
        "Failed to load the game code: {0}. Confirm to check for updates again.",
        "Failed to enter the game: {0}. Confirm to check for updates again.",
        "Not enough storage space to save the game's files; free some space and try again.",
        "The storage cannot be written to, so the game's files cannot be saved; check the device's storage and try again.",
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
}
