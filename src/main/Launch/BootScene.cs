using System.Collections;
using System.Globalization;
using System.Threading.Tasks;
using AssetPackages.Initialization;
using AssetPackages.Runtime;
using ChannelSdk;
using Engine;
using Kit;

/// <summary>
/// The boot object of the first scene: prepares the player, waits for the channel's privacy consent,
/// fetches and applies the version document, then starts the platform services and the patch manager.
/// <c>Instance</c> is the calling code's player's boot object (a per-player value behind the static property).
/// </summary>
public sealed class BootScene : Component
{
    /// <summary>The entry into the game that the completion step takes.</summary>
    public enum LaunchScene
    {
        Launch = 0,
        BattleSimulator = 1,
    }

    private static readonly PlayerValue<BootScene?> s_instance = new(() => null);

    /// <summary>The current player's boot object.</summary>
    public static BootScene? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public PackagePlayMode PlayMode = PackagePlayMode.EditorSimulation;
    public LaunchScene launchScene = LaunchScene.Launch;

    protected override void OnCreated()
    {
        Instance = this;

        switch (AppEnvironment.Platform)
        {
            case RuntimePlatform.Android:
            case RuntimePlatform.IPhone:
                PlayMode = PackagePlayMode.Host;
                launchScene = LaunchScene.Launch;
                break;
            case RuntimePlatform.WebGL:
                PlayMode = PackagePlayMode.Web;
                launchScene = LaunchScene.Launch;
                break;
        }

        SceneTemplate? windowTemplate = BuiltinResources.LoadTemplate("PatchWindow");
        if (windowTemplate != null)
            windowTemplate.Instantiate(null);
        else
            ConsoleLogger.Error("The built-in template \"PatchWindow\" is missing; the launch has no window");

        ScreenInfo.SleepTimeout = -1;
        AppEnvironment.RunInBackground = true;

        FrameTasks.StartOnMainThread(BootAsync).Forget();
    }

    private async Task BootAsync()
    {
        string channel = HotFixBridge.channel;
        if (string.IsNullOrEmpty(channel))
        {
            ConsoleLogger.Error("channel不能为空");
            return;
        }

        if (channel == Channel.Quick)
        {
            SceneObject platformObject = SceneObject.Find("QuickPlatform") ?? new SceneObject("QuickPlatform");
            platformObject.KeepAcrossSceneLoads();
            QuickPlatformListener listener = platformObject.GetOrAttach<QuickPlatformListener>();
            ChannelSdkClient.Instance.setListener(listener);
            if (!HotFixBridge.QuickPrivateAgree)
                ChannelSdkClient.Instance.showPrivace();
            while (!HotFixBridge.QuickPrivateAgree)
                await FrameTasks.NextFrame();
        }

        ConsoleLogger.Info("---------初始化资源加载器 :" + HotFixBridge.GetUrl);
        StartRoutine(Post(HotFixBridge.GetUrl, Init));
    }

    /// <summary>The version request (an HTTP GET); on success the document is applied and <paramref name="act"/> runs.</summary>
    public IEnumerator Post(string url, Action? act)
    {
        ConsoleLogger.Warning(Line("Post : {0} start time {1}", url));
        Engine.Diagnostics.StartupTimeline.Begin("document");
        HttpRequest request = HttpRequest.Get(url, BuildSettings.Current.DocumentRequestTimeout, maxBodyBytes: BuildSettings.Current.DocumentMaxBytes);
        yield return request;
        ConsoleLogger.Warning(Line("Post : {0} request finish time {1}", url));

        string? error = request.Error;
        VersionData? data = null;
        if (error == null)
        {
            ConsoleLogger.Info(HotFixBridge.GetUrl + " Status Code: " + request.StatusCode.ToString(CultureInfo.InvariantCulture)
                + "request.downloadHandler.text" + request.Text);
            ConsoleLogger.Warning(Line("Post : {0} no error 1 -> {1}", url));
            // A body that is not a version document is a failed request: the same box and retry.
            if (JsonMapper.TryMap(request.Text, LaunchRecordsJson.Records.VersionData, out VersionData mapped, out string mapError))
                data = mapped;
            else
                error = mapError;
        }

        if (error == null && data != null)
        {
            HotFixBridge.mVersionData = data;
            HotFixBridge.openPay = data.openPay != 0;
            HotFixBridge.openDownload = data.openDownload != 0;
            HotFixBridge.openAd = data.openAd != 0;
            ConsoleLogger.Enabled = data.closeDebug < 1;
            ConsoleLogger.Warning(Line("Post : {0} no error 2 -> {1}", url));
            Engine.Diagnostics.StartupTimeline.End("document");
            act?.Invoke();
        }
        else
        {
            ConsoleLogger.Error(error);
            // No answer at all is the network (or a server that is down); an answer that is no document is the server's.
            string whatToDo = LauncherNotice.Get(request.StatusCode == 0 ? LauncherNotice.NoConnection : LauncherNotice.ServerTrouble);
            PatchWindow.Instance?.ShowMessageBox(HotFixBridge.GetLanguageMsgById(1) + "\n" + whatToDo, RetryVersionRequest, null);
        }

        ConsoleLogger.Warning(Line("Post : {0} end time {1}", url));
    }

    private void RetryVersionRequest() => StartRoutine(Post(HotFixBridge.GetUrl, Init));

    /// <summary>The preload-document request; <paramref name="act"/> gets the document, or null when the request or its body failed.</summary>
    public IEnumerator PostResData(string url, Action<ResData?>? act)
    {
        HttpRequest request = HttpRequest.Get(url, BuildSettings.Current.DocumentRequestTimeout, maxBodyBytes: BuildSettings.Current.DocumentMaxBytes);
        yield return request;

        ResData? data = null;
        // A body that is not a preload document counts as a failed request, so the caller never waits for ever.
        if (request.Error == null && JsonMapper.TryMap(request.Text, LaunchRecordsJson.Records.ResData, out ResData mapped, out _))
            data = mapped;
        act?.Invoke(data);
    }

    /// <summary>Starts the event bus, the singleton registry and the asset-package manager, then the patch manager.</summary>
    public void Init()
    {
        ConsoleLogger.Warning(Line("start Init -> {0}"));

        EventBus.Initialize();
        ConsoleLogger.Warning(Line("Event bus initialize finish -> {0}"));

        SingletonRegistry.Initialize();
        ConsoleLogger.Warning(Line("Singleton registry initialize finish -> {0}"));

        AssetPackageManager.Initialize(null);
        AssetPackageManager.TimeSliceMilliseconds = 30;
        if (AppEnvironment.Platform == RuntimePlatform.WebGL)
            AssetPackageManager.CacheEnabled = false;
        ConsoleLogger.Warning(Line("Asset package manager initialize finish -> {0}"));

        SingletonRegistry.CreateSingleton<PatchManager>(0);
        ConsoleLogger.Warning(Line("Create PatchManager finish -> {0}"));

        SingletonRegistry.GetSingleton<PatchManager>().Run(PlayMode);
    }

    /// <summary>Has no effect.</summary>
    public void PostEnterOptionsGame()
    {
    }

    private static string Line(string format) =>
        string.Format(CultureInfo.InvariantCulture, format, GameTime.SecondsSinceStart);

    private static string Line(string format, string url) =>
        string.Format(CultureInfo.InvariantCulture, format, url, GameTime.SecondsSinceStart);
}
