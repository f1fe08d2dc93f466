/*
 * Drives the boot object through the start of a launch: the channel check, the consent dialog, the
 * version request and its failure box, and the preload document request. Each test picks a channel
 * with UseChannel, creates the object with Boot and then steps the player by hand, reading the
 * outcome from the captured log and the scene. Version requests go to a refused port, so they fail
 * without an answer; only the preload test talks to the content server. The log lines serve as
 * signals here, so changing their wording breaks these tests.
 */
using System.Diagnostics;
using ChannelSdk;
using ContentServer;
using Engine;
using Kit;
using Main_Tests.Storage;

namespace Main_Tests.Launch;

/// <summary>The boot object on its own, against a content server on 127.0.0.1 (or a closed port).</summary>
public sealed class BootSceneTests : IAsyncLifetime, IClassFixture<LocalSaveFixture>
{
    /// <summary>
    /// UseChannel starts from this captured instance and not from Current, which an earlier call
    /// may have replaced.
    /// </summary>
    private static readonly BuildSettings Shipped = BuildSettings.Current;
    /// <summary>
    /// The launch appends its path directly, with no slash between, as the expected log line in the
    /// creation test shows.
    /// </summary>
    private static readonly string ClosedBase = RefusedPort.Shared.Url("Version");

    private readonly LocalSaveFixture _fixture;
    private EnginePlayer _player = null!;
    private LogCapture _log = null!;
    private ContentServerHost _server = null!;
    private string _tree = null!;

    public BootSceneTests(LocalSaveFixture fixture) => _fixture = fixture;

    // Not an async method: the player it creates stays the current one of the test that follows.
    public Task InitializeAsync()
    {
        _player = _fixture.StartPlayer();
        _tree = Path.Combine(_fixture.Folder, "tree-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_tree, "preloadRes"));
        File.WriteAllText(Path.Combine(_tree, "preloadRes", "preloadRes.json"), """{ "version": "3", "list": ["A", "B"], "extra": 1 }""");
        // Valid JSON, but with an array at the top where a record needs an object.
        File.WriteAllText(Path.Combine(_tree, "preloadRes", "broken.json"), """["A"]""");
        Assert.NotNull(Shipped);
        _log = ConsoleLogger.Capture();
        return StartServerAsync();
    }

    /// <summary>
    /// The await sits in its own method so that the setup before it runs synchronously in the
    /// caller's context.
    /// </summary>
    private async Task StartServerAsync() => _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _tree });

    public async Task DisposeAsync()
    {
        // The consent is kept in the class's folder: forget it before the player saves its settings.
        LocalSave.DeleteKey("QuickPrivateAgree");
        _log.Dispose();
        _player.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Call this before Boot: the boot object reads its settings while it is being created, so a
    /// later change would miss the first request.
    /// </summary>
    private static void UseChannel(string channel)
    {
        BuildSettings settings = Shipped.WithServer(ClosedBase, RefusedPort.Shared.Url().TrimEnd('/'));
        settings.channel = channel;
        BuildSettings.Current = settings;
    }

    private static BootScene Boot() => new SceneObject("BootScene").Attach<BootScene>();

    private void StepUntil(Func<bool> done, string what) => _player.StepUntil(done, what);

    [Fact]
    public void AnEmptyChannelStopsTheLaunchWithOneErrorLine()
    {
        UseChannel("");
        Boot();
        // Two frames give a launch that wrongly went on the time to log its request or create the
        // platform object.
        _player.Step(); _player.Step();

        Assert.Equal(["channel不能为空"], _log.Texts(LogLevel.Error));
        Assert.DoesNotContain(_log.Entries, e => e.Text.StartsWith("---------初始化资源加载器", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("QuickPlatform"));
        Assert.NotNull(PatchWindow.Instance);
        Assert.Empty(PatchWindow.Instance!.MessageBoxes);
    }

    [Fact]
    public void CreationPreparesThePlayerAndAnotherChannelAsksNoConsent()
    {
        UseChannel(Channel.None);
        // Starts from false, so that the later check proves the boot object switched it on.
        AppEnvironment.RunInBackground = false;
        BootScene boot = Boot();

        Assert.Same(boot, BootScene.Instance);
        Assert.Equal(-1, ScreenInfo.SleepTimeout);
        Assert.True(AppEnvironment.RunInBackground);
        Assert.NotNull(SceneObject.Find("PatchWindow"));
        Assert.Null(SceneObject.Find("QuickPlatform"));
        // The request starts while the boot object is created, before its first frame.
        Assert.Contains("---------初始化资源加载器 :" + ClosedBase + "14/fendral_tov.json", _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void AnExistingListenerIsRegisteredAndStoredConsentSkipsTheDialog()
    {
        UseChannel(Channel.Quick);
        HotFixBridge.QuickPrivateAgree = true;
        var platform = new SceneObject("QuickPlatform");
        var listener = platform.Attach<QuickPlatformListener>();

        Boot();

        Assert.Same(listener, ChannelSdkClient.Instance.Listener);
        // A single component means the listener already present was taken over and no second one
        // was attached.
        Assert.Single(platform.GetAll());
        Assert.True(platform.IsKeptAcrossSceneLoads);
        Assert.False(ChannelSdkClient.Instance.PrivacyDialog.IsShown);
        // No frame has been stepped: with consent stored, the request starts during creation, as
        // it does for a channel without a dialog.
        Assert.Contains(_log.Texts(LogLevel.Info), t => t.StartsWith("---------初始化资源加载器 :", StringComparison.Ordinal));
    }

    [Fact]
    public void ConsentGivenWhileWaitingStartsTheRequestOnTheNextTest()
    {
        UseChannel(Channel.Quick);
        // The save folder is shared by the tests of this class, so the test makes sure itself that
        // no consent is stored.
        LocalSave.DeleteKey("QuickPrivateAgree");
        Boot();
        for (int i = 0; i < 3; i++) _player.Step();
        Assert.True(ChannelSdkClient.Instance.PrivacyDialog.IsShown);
        Assert.DoesNotContain(_log.Entries, e => e.Text.StartsWith("---------初始化资源加载器", StringComparison.Ordinal));

        ChannelSdkClient.Instance.PrivacyDialog.Agree();
        // Agreeing does not send the request itself. The waiting boot routine notices the consent
        // when it next tests for it, which takes further frames.
        StepUntil(() => _log.Entries.Any(e => e.Text.StartsWith("---------初始化资源加载器", StringComparison.Ordinal)), "the version request");

        Assert.True(HotFixBridge.QuickPrivateAgree);
        Assert.Contains("同意授权", _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void EachFailedVersionRequestShowsABoxWhoseConfirmRequestsAgain()
    {
        UseChannel(Channel.None);
        Boot();
        StepUntil(() => PatchWindow.Instance!.MessageBoxes.Any(b => b.IsShown), "the failure box");
        var box = PatchWindow.Instance!.MessageBoxes[0];
        // No answer at all: the network's or the server's being down, said under the heading.
        Assert.Equal(HotFixBridge.GetLanguageMsgById(1) + "\n" + LauncherNotice.Get(LauncherNotice.NoConnection), box.ContentText);
        Assert.Single(_log.Texts(LogLevel.Error));
        // Each version request logs one such warning, which is how the test counts requests: one
        // here, two after the confirm.
        Assert.Single(_log.Texts(LogLevel.Warning), t => t.Contains(" start time ", StringComparison.Ordinal));

        box.YesButton!.Click();
        // Waits for the second error line because the box cannot tell the two failures apart: the
        // same one serves both.
        StepUntil(() => _log.Texts(LogLevel.Error).Count == 2, "the second failure");

        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count(t => t.Contains(" start time ", StringComparison.Ordinal)));
        Assert.True(box.IsShown);
        Assert.Single(PatchWindow.Instance.MessageBoxes);
        // Without a version answer the launch must not get as far as creating the patch manager.
        Assert.False(SingletonRegistry.Contains<PatchManager>());
    }

    [Fact]
    public void PreloadDocumentRequestGivesTheRecordOrNullAndLogsNothing()
    {
        // The empty channel stops the launch, so no version request of its own runs beside the
        // four requests below. The error line this causes is cleared, which lets the final check
        // demand an empty log.
        UseChannel("");
        BootScene boot = Boot();
        _log.Clear();
        // Scheme, host and port only, since the paths below start with their own slash.
        string origin = _server.BaseAddress.GetLeftPart(UriPartial.Authority);
        var results = new Dictionary<string, ResData?>();
        // The requests run side by side and may finish in any order, so each answer is stored
        // under its path. Reaching four entries also proves that a failed request still calls
        // back.
        foreach (string path in new[] { "/preloadRes/preloadRes.json", "/preloadRes/broken.json", "/preloadRes/missing.json" })
            boot.StartRoutine(boot.PostResData(origin + path, data => results[path] = data));
        boot.StartRoutine(boot.PostResData(RefusedPort.Shared.Url("preloadRes/preloadRes.json"), data => results["closed"] = data));

        StepUntil(() => results.Count == 4, "the four answers");

        Assert.Equal("3", results["/preloadRes/preloadRes.json"]!.version);
        Assert.Equal(["A", "B"], results["/preloadRes/preloadRes.json"]!.list!);
        // A wrong shape, a missing file and a refused connection all look alike to the caller:
        // null.
        Assert.Null(results["/preloadRes/broken.json"]);
        Assert.Null(results["/preloadRes/missing.json"]);
        Assert.Null(results["closed"]);
        Assert.Empty(_log.Entries);
    }
}
