using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// The launcher's texts beyond the text table of <see cref="HotFixBridge.GetLanguageMsgById"/>: what failed when the
/// game code or the entry cannot load, and why a needed write to the device failed. Same three language columns,
/// picked by <see cref="HotFixBridge.Language"/> on every call.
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

    private static readonly List<string> Chs = new()
    {
        "游戏代码加载失败：{0}。点击确定重新检查更新。",
        "进入游戏失败：{0}。点击确定重新检查更新。",
        "存储空间不足，无法保存游戏资源，请清理空间后重试。",
        "存储空间无法写入，无法保存游戏资源，请检查设备存储后重试。",
    };

    private static readonly List<string> Cht = new()
    {
        "遊戲代碼載入失敗：{0}。點擊確定重新檢查更新。",
        "進入遊戲失敗：{0}。點擊確定重新檢查更新。",
        "儲存空間不足，無法保存遊戲資源，請清理空間後重試。",
        "儲存空間無法寫入，無法保存遊戲資源，請檢查裝置儲存後重試。",
    };

    private static readonly List<string> Us = new()
    {
        "Failed to load the game code: {0}. Confirm to check for updates again.",
        "Failed to enter the game: {0}. Confirm to check for updates again.",
        "Not enough storage space to save the game's files; free some space and try again.",
        "The storage cannot be written to, so the game's files cannot be saved; check the device's storage and try again.",
    };

    /// <summary>The notice with the given id in the current language, with <paramref name="detail"/> in place of {0}.</summary>
    public static string Get(int id, string detail = "")
    {
        List<string> column = HotFixBridge.Language switch
        {
            Language.ZH_CHT => Cht,
            Language.EN_US => Us,
            _ => Chs,
        };
        if (id < 0 || id >= column.Count)
            return string.Format(CultureInfo.InvariantCulture, "Error LanguageResId:{0}!", id);
        return string.Format(CultureInfo.InvariantCulture, column[id], detail);
    }
}
