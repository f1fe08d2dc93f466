using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// The launcher's texts beyond the text table of <see cref="HotFixBridge.GetLanguageMsgById"/>: what happened and what
/// to do when the game code or the entry cannot load, when the network or the server fails, when the device refuses a
/// write or a file arrives damaged, and the download controls (speed line, pause button, disk space box, file check,
/// repair box). Plain words for players: technical detail goes to the log only. Files are named by their bundle
/// name, never by a hash. Same three language columns, picked by <see cref="HotFixBridge.Language"/> on every call.
/// </summary>
public static class LauncherNotice
{
    /// <summary>The game code could not be loaded: the player should update. The retry checks for updates again.</summary>
    public const int GameCodeFailed = 0;

    /// <summary>The game could not be entered, its content is incomplete: the player should update. The retry checks for updates again.</summary>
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

    /// <summary>No connection, or the server did not answer.</summary>
    public const int NoConnection = 11;

    /// <summary>The server answered, but not with what the launcher needs.</summary>
    public const int ServerTrouble = 12;

    /// <summary>The file {0} could not be downloaded: the connection dropped or the server did not answer.</summary>
    public const int FileNotDownloaded = 13;

    /// <summary>The file {0} arrived damaged; the retry downloads it again.</summary>
    public const int FileDamaged = 14;

    /// <summary>The file {0} could not be downloaded, for another reason (the log says which).</summary>
    public const int FileFailed = 15;

    /// <summary>Only what to do: try again.</summary>
    public const int TryAgain = 16;

    /// <summary>The disk filled during the download: {0} megabytes are still needed (free space not known).</summary>
    public const int DiskFullNeeds = 17;

    /// <summary>Shown for a figure that cannot be estimated yet.</summary>
    public const string Unknown = "—";

    private static readonly List<string> Chs = new()
    {
        "游戏代码无法加载，请将游戏更新到最新版本。点击确定重新检查更新。",
        "游戏内容不完整，请将游戏更新到最新版本。点击确定重新检查更新。",
        "存储空间不足，无法保存游戏资源，请清理空间后重试。",
        "存储空间无法写入，无法保存游戏资源，请检查设备存储后重试。",
        "{0} · 剩余 {1}",
        "已暂停",
        "暂停",
        "继续",
        "存储空间不足：需要 {0}MB，可用 {1}MB。请清理空间后点击确定重试。",
        "正在校验资源 {0}/{1}",
        "游戏文件已损坏：{0}。点击确定修复（只重新下载损坏的文件）。",
        "无法连接到服务器，请检查网络后点击确定重试。",
        "服务器暂时无法提供游戏信息，请稍后点击确定重试。",
        "“{0}”未能下载：网络中断或服务器没有响应。请检查网络后点击确定继续下载。",
        "“{0}”下载后已损坏，点击确定重新下载。",
        "“{0}”下载失败，点击确定重试。",
        "点击确定重试。",
        "存储空间不足：还需要 {0}MB。请清理空间后点击确定重试。",
    };

    private static readonly List<string> Cht = new()
    {
        "遊戲代碼無法載入，請將遊戲更新到最新版本。點擊確定重新檢查更新。",
        "遊戲內容不完整，請將遊戲更新到最新版本。點擊確定重新檢查更新。",
        "儲存空間不足，無法保存遊戲資源，請清理空間後重試。",
        "儲存空間無法寫入，無法保存遊戲資源，請檢查裝置儲存後重試。",
        "{0} · 剩餘 {1}",
        "已暫停",
        "暫停",
        "繼續",
        "儲存空間不足：需要 {0}MB，可用 {1}MB。請清理空間後點擊確定重試。",
        "正在校驗資源 {0}/{1}",
        "遊戲檔案已損壞：{0}。點擊確定修復（只重新下載損壞的檔案）。",
        "無法連接到伺服器，請檢查網路後點擊確定重試。",
        "伺服器暫時無法提供遊戲資訊，請稍後點擊確定重試。",
        "「{0}」未能下載：網路中斷或伺服器沒有回應。請檢查網路後點擊確定繼續下載。",
        "「{0}」下載後已損壞，點擊確定重新下載。",
        "「{0}」下載失敗，點擊確定重試。",
        "點擊確定重試。",
        "儲存空間不足：還需要 {0}MB。請清理空間後點擊確定重試。",
    };

    private static readonly List<string> Us = new()
    {
        "The game's code could not be loaded. Please update the game to the newest version; confirm to check for updates again.",
        "The game's content is incomplete. Please update the game to the newest version; confirm to check for updates again.",
        "Not enough storage space to save the game's files; free some space and try again.",
        "The storage cannot be written to, so the game's files cannot be saved; check the device's storage and try again.",
        "{0} · {1} left",
        "Paused",
        "Pause",
        "Resume",
        "Not enough storage space: {0}MB needed, {1}MB free. Free some space, then confirm to try again.",
        "Checking files {0}/{1}",
        "Game files are damaged: {0}. Confirm to repair them (only the damaged files are downloaded again).",
        "The server cannot be reached. Check the network connection, then confirm to try again.",
        "The server cannot give out the game's information right now. Confirm to try again in a moment.",
        "\"{0}\" could not be downloaded: the connection dropped or the server did not answer. Check the network, then confirm to continue.",
        "\"{0}\" arrived damaged. Confirm to download it again.",
        "\"{0}\" could not be downloaded. Confirm to try again.",
        "Confirm to try again.",
        "Not enough storage space: {0}MB more is needed. Free some space, then confirm to try again.",
    };

    /// <summary>Names as one list in the current language ("a、b" in Chinese, "a, b" in English).</summary>
    public static string JoinNames(IEnumerable<string> names) => string.Join(HotFixBridge.Language == Language.EN_US ? ", " : "、", names);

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
