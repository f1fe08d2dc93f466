using System.Collections.Generic;
using System.Globalization;
using Engine;

/// <summary>
/// The launch settings shared by the launcher and the game code: channel, version-service address,
/// the current version document and its flags, the stored consent and GM flags, and the launcher texts.
/// The launch's static fields (<c>Language</c>, <c>tsVersion</c>, <c>test_channel</c>, <c>mVersionData</c> and the
/// flags) are static properties: each player has its own launch, found through the calling code's player
/// (<see cref="EnginePlayer.Current"/>), which a static service has no other way to reach. The text lists are
/// the same for every player and stay fields.
/// </summary>
public static partial class HotFixBridge
{
    // The text tables are built when the type is first used, before any player's document and flags.
    /// <summary>The settings and flags of one player's launch.</summary>
    private sealed class Launch
    {
        public Language Language = Language.ZH_CHS;
        public string tsVersion = BuildSettings.Current.tsVersion;
        public string test_channel = "";
        public VersionData mVersionData = new();
        public bool needFps = false;
        public bool openPay = true;
        public bool openDownload = false;
        public bool openAd = false;
    }

    private static readonly PlayerValue<Launch> s_launch = new(() => new Launch());

    public static Language Language { get => s_launch.Value.Language; set => s_launch.Value.Language = value; }
    public static string tsVersion { get => s_launch.Value.tsVersion; set => s_launch.Value.tsVersion = value; }
    public static string test_channel { get => s_launch.Value.test_channel; set => s_launch.Value.test_channel = value; }

    public static List<string> LanguageList_chs = new()
    {
        "游戏初始化中！",
        "初始化资源包出错！",
        "有内容需要更新，资源数量： {0} 资源总大小： {1}MB",
        "版本信息下载失败, 请检测你的网络。",
        "关连文件下载失败, 请检测你的网络。",
        "文件下载失败 : {0}",
        "资源同步中，请稍后......",
        "清理未使用的缓存文件！",
        "创建补丁下载器！",
        "开始下载补丁文件！",
        "初始化资源包！",
        "等待资源解压......",
        "更新资源清单！",
        "获取最新的资源版本！",
        "资源解压中...",
        "您的版本不是最新版本，请及时更新！",
        "确定",
        "提示",
        "服务器已断开链接，点击确定后返回登录界面",
        "取消",
    };

    public static List<string> LanguageList_cht = new()
    {
        "游戏初始化中！！！",
        "初始化資源包出錯！",
        "有內容需要更新，資源數量： {0} 資源總大小： {1}MB",
        "版本信息下載失敗，請檢測您的網路設置。",
        "補充文件失敗了，請檢測您的網路設置。",
        "文件下載失敗 : {0}",
        "資源同步中，請稍後......",
        "清理未使用的緩存檔案！",
        "創建補丁下載器！",
        "開始下載補丁檔案！",
        "初始化資源包！",
        "等待資源解壓......",
        "更新資源清單！",
        "獲取最新的資源版本！",
        "資源解壓中…",
        "您的版本不是最新版本，請及時更新！",
        "確定",
        "提示",
        "無法接受數據",
        "取消",
    };

    public static List<string> LanguageList_us = new()
    {
        "Initializing the game world !",
        "Failed to initialize package !",
        "Found update patch files, Total count {0} Total szie {1}MB.",
        "Failed to update static version, please check the network status.",
        "Failed to update patch manifest, please check the network status.",
        "Failed to download file : {0}",
        "Resource synchronization in progress, please wait......",
        "Clean up unused cache files!",
        "Create patch downloader!",
        "Start downloading patch files!",
        "Initialize resource package!",
        "Start the game!",
        "Update resource list!",
        "Get the latest resource version!",
        "Waiting for resource decompression......",
        "Your version is not the latest version, please update it promptly!",
        "Confirm",
        "Prompt",
        "Unable to accept data!",
        "Cancel",
    };

    public static VersionData mVersionData { get => s_launch.Value.mVersionData; set => s_launch.Value.mVersionData = value; }
    public static bool needFps { get => s_launch.Value.needFps; set => s_launch.Value.needFps = value; }
    public static bool openPay { get => s_launch.Value.openPay; set => s_launch.Value.openPay = value; }
    public static bool openDownload { get => s_launch.Value.openDownload; set => s_launch.Value.openDownload = value; }
    public static bool openAd { get => s_launch.Value.openAd; set => s_launch.Value.openAd = value; }

    private const string PrivateAgreeKey = "QuickPrivateAgree";
    private const string GMKey = "GM";

    /// <summary>The build's channel id.</summary>
    public static string channel => BuildSettings.Current.channel;

    /// <summary>The version-service address for the effective channel; computed on every read.</summary>
    public static string GetUrl
    {
        get
        {
            string effective = string.IsNullOrEmpty(test_channel) ? channel : test_channel;
            BuildSettings settings = BuildSettings.Current;
            string versionBase;
            if (string.IsNullOrEmpty(effective) || effective.Contains("test_", StringComparison.Ordinal))
                versionBase = settings.testVersionBase;
            else if (string.Equals(effective, Channel.Pellora, StringComparison.Ordinal))
                versionBase = settings.pelloraVersionBase;
            else
                versionBase = settings.publicVersionBase;
            return versionBase + tsVersion + "/fendral_" + effective + ".json";
        }
    }

    /// <summary>The stored privacy consent of the channel SDK.</summary>
    public static bool QuickPrivateAgree
    {
        get => LocalSave.GetBool(PrivateAgreeKey);
        set
        {
            LocalSave.SetBool(PrivateAgreeKey, value);
            // The consent must survive a process that is killed rather than quit.
            LocalSave.Save();
        }
    }

    /// <summary>The stored GM flag; writing false leaves a stored true in place.</summary>
    public static bool GM
    {
        get => LocalSave.HasKey(GMKey) && LocalSave.GetInt(GMKey) == 1;
        set
        {
            if (value) LocalSave.SetInt(GMKey, 1);
        }
    }

    /// <summary>The launcher text with the given id in the current language.</summary>
    public static string GetLanguageMsgById(int id)
    {
        if (id < 0) return LanguageIdError(id);
        List<string> column = Language switch
        {
            Language.ZH_CHT => LanguageList_cht,
            Language.EN_US => LanguageList_us,
            _ => LanguageList_chs,
        };
        // Ids past the end of the table get the same error text as negative ones.
        return id < column.Count ? column[id] : LanguageIdError(id);
    }

    private static string LanguageIdError(int id) =>
        string.Format(CultureInfo.InvariantCulture, "Error LanguageResId:{0}!", id);
}
