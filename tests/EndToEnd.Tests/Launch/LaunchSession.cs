using System.Diagnostics;
using ChannelSdk;
using Engine;
using Kit;
using Microsoft.Extensions.Time.Testing;

namespace EndToEnd_Tests.Launch;

/// <summary>
/// One start of the launcher in this process: a headless player on the "Boot" scene, with the build settings
/// pointed at the test server, stepped frame by frame. Disposing it ends the run; the next session's player is a
/// fresh start on the same data folder. The player runs on <see cref="Clock"/>, which moves only when a test moves
/// it: request time-outs and download stalls happen when a test says so.
/// </summary>
public sealed class LaunchSession : IDisposable
{
    private readonly EventGroup _recorder;
    private readonly LogCapture _log;

    public LaunchSession(LaunchServer server, RuntimePlatform platform = RuntimePlatform.LinuxDesktop,
        PrivacyAnswer privacy = PrivacyAnswer.Agree, Action? beforeBoot = null)
    {
        Server = server;
        BuildSettings settings = BuildSettings.FromBuiltinResources().WithServer(server.VersionBase, server.Origin);
        settings.manifestPublicKey = server.PublicKeyPem;
        // A fresh player, started from the launcher state of this session.
        Player = new EnginePlayer(new PlayerOptions
        {
            Time = Clock,
            Platform = platform,
            PersistentDataPath = server.DataFolder,
            SettingsFolder = server.DataFolder,
        }.With(settings).With(new ChannelSdkOptions { PrivacyAnswer = privacy }), HeadlessBackend.Unpaced());
        _log = ConsoleLogger.Capture();
        _recorder = new EventGroup();
        _recorder.AddListener<PatchEventDefine.InitializeFailed>(Events.Add);
        _recorder.AddListener<PatchEventDefine.PatchStatesChange>(Events.Add);
        _recorder.AddListener<PatchEventDefine.FoundUpdateFiles>(Events.Add);
        _recorder.AddListener<PatchEventDefine.DownloadProgressUpdate>(Events.Add);
        _recorder.AddListener<PatchEventDefine.PackageVersionUpdateFailed>(Events.Add);
        _recorder.AddListener<PatchEventDefine.PatchManifestUpdateFailed>(Events.Add);
        _recorder.AddListener<PatchEventDefine.WebFileDownloadFailed>(Events.Add);
        _recorder.AddListener<PatchEventDefine.HotUpdateLoadFailed>(Events.Add);
        _recorder.AddListener<PatchEventDefine.GameEntryFailed>(Events.Add);
        beforeBoot?.Invoke();
        Assert.True(Player.Scenes.Load("Boot"), "the Boot scene is among the built-in resources");
    }

    public LaunchServer Server { get; }
    public EnginePlayer Player { get; }
    public FakeTimeProvider Clock { get; } = new();

    /// <summary>Every patch event sent, in order.</summary>
    public List<IEventMessage> Events { get; } = new();

    public IReadOnlyList<LogEntry> Log => _log.Entries;

    public List<string> LogTexts => _log.Entries.Select(e => e.Text).ToList();

    /// <summary>The status lines the steps sent, in order.</summary>
    public List<string> Tips => Events.OfType<PatchEventDefine.PatchStatesChange>().Select(e => e.Tips).ToList();

    /// <summary>
    /// The status lines of the steps up to the preload step: those of the preload and completion steps left out, as
    /// they may follow in the frame the preload step is entered.
    /// </summary>
    public List<string> TipsUpToPreLoad =>
        Tips.Where(t => t != HotFixBridge.GetLanguageMsgById(6) && t != HotFixBridge.GetLanguageMsgById(11)).ToList();

    /// <summary>
    /// The download's progress events: those sent between the download's status line and the next step's (the steps after
    /// it may run on in the frame the download ends, and the completion step sends a progress event of its own).
    /// </summary>
    public List<PatchEventDefine.DownloadProgressUpdate> DownloadProgress()
    {
        string downloading = HotFixBridge.GetLanguageMsgById(9);
        var progress = new List<PatchEventDefine.DownloadProgressUpdate>();
        bool inDownload = false;
        foreach (var message in Events)
        {
            if (message is PatchEventDefine.PatchStatesChange status) inDownload = status.Tips == downloading;
            else if (inDownload && message is PatchEventDefine.DownloadProgressUpdate update) progress.Add(update);
        }
        return progress;
    }

    public static PatchWindow Window => PatchWindow.Instance ?? throw new InvalidOperationException("no patch window");

    public List<PatchWindow.MessageBox> ShownBoxes => Window.MessageBoxes.Where(b => b.IsShown).ToList();

    public bool ReachedPreLoad => CurrentStep is "FsmPreLoad" or "FsmPatchDone";

    public static string? CurrentStep =>
        SingletonRegistry.TryGetSingleton<PatchManager>(out var manager) ? manager.Machine?.CurrentNodeName : null;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Player.Step();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; HTTP completes in real time, so frames are spaced a little.</summary>
    public void StepUntil(Func<bool> done, string what) => Player.StepUntil(done, what, describe: () =>
        $"step {CurrentStep}; log:\n" + string.Join("\n", LogTexts)
        + "\nrequests:\n" + string.Join("\n", Server.Host.Requests.Select(r => $"{r.Method} {r.Path} {r.Range} {r.Status}")));

    /// <summary>Waits for exactly one shown box and returns it.</summary>
    public PatchWindow.MessageBox WaitForBox(string what)
    {
        StepUntil(() => ShownBoxes.Count > 0, what);
        return Assert.Single(ShownBoxes);
    }

    /// <summary>Presses the box's confirm button as the player would.</summary>
    public static void Confirm(PatchWindow.MessageBox box) => box.YesButton!.Click();

    public void Dispose()
    {
        _recorder.RemoveAllListener();
        Player.Dispose();
        _log.Dispose();
    }
}
