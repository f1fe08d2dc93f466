/*
 * Runs launches that are expected to reach the game and checks the order of code loading, the
 * objects and scenes that result, the title screen and the preloading of resources.
 * GameServerFixture serves one package for the whole class, and the test constructor resets what a
 * former test left in the data folder, the request record and the version document. A test then
 * adjusts the version or preload document, opens a LaunchSession, lets GameContent.RunToEntry step
 * it to the entry and reads the session's logs, tips and events. Anything that must differ from
 * the default has to be written before the session is opened.
 */
using System.Text.RegularExpressions;
using EndToEnd_Tests.Launch;
using Engine;

namespace EndToEnd_Tests.GameEntry;

/// <summary>One served game package for the class; every test starts on an empty data folder.</summary>
public sealed class GameServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it constructs a test class
    /// that takes the fixture.
    /// </summary>
    public LaunchServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LaunchServer.StartAsync(GameContent.Write);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class GameEntryTests : IClassFixture<GameServerFixture>
{
    private readonly LaunchServer _server;

    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so this reset runs before
    /// every case although the server is shared.
    /// </summary>
    public GameEntryTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        // Start from nothing on the device.
        if (Directory.Exists(_server.DataFolder)) Directory.Delete(_server.DataFolder, recursive: true);
        Directory.CreateDirectory(_server.DataFolder);
        // Lets the tests that count requests see their own alone.
        _server.Host.ClearRequests();
        // Puts the default document back, since some tests write their own version numbers or
        // switch preloading on.
        _server.WriteVersionDocument();
    }

    private static string Text(int id) => HotFixBridge.GetLanguageMsgById(id);

    /// <summary>
    /// Group 1 is the image's key and group 2 the result:
    /// "LoadMetadataForAOTAssembly:System.Linq.dll. mode:Superset ret:Success" gives
    /// "System.Linq.dll" and "Success".
    /// </summary>
    private static readonly Regex MetadataLine = new(@"^LoadMetadataForAOTAssembly:(.+)\. mode:Superset ret:(\w+)$");

    private static List<(string Key, string Ret)> MetadataLines(LaunchSession session) =>
        session.LogTexts.Select(t => MetadataLine.Match(t)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

    [Fact]
    public void LaunchEntryLoadsTheElevenImagesInOrderThenTheGameAndInstantiatesLaunch()
    {
        using var session = new LaunchSession(_server);
        GameContent.RunToEntry(session);

        var lines = MetadataLines(session);
        // Compares as sequences, so a missing, repeated or reordered image fails here.
        Assert.Equal(HotFixBridge.AOTMetaAssemblyNames, lines.Select(l => l.Key));
        // Loaded now, or by an earlier launch in this process.
        Assert.All(lines, l => Assert.Contains(l.Ret, new[] { "Success", "AlreadyLoaded" }));
        List<string> log = session.LogTexts;
        // Also fails when the completion line is absent: IndexOf then gives -1, and no index is
        // below that.
        Assert.True(log.FindLastIndex(t => t.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)) < log.IndexOf("补丁流程更新完毕！"));
        // From the first Text(6) on, exactly these two tips may follow; a further or repeated one
        // breaks the comparison.
        Assert.Equal([Text(6), Text(11)], session.Tips.Skip(session.Tips.IndexOf(Text(6))));
        var last = (PatchEventDefine.DownloadProgressUpdate)session.Events.Last(e => e is PatchEventDefine.DownloadProgressUpdate);
        // The last progress event of the launch stands at 98 of 100 with a count of 1 of 1;
        // entering the game does not raise it to 100.
        Assert.Equal((1, 1, 100L, 98L), (last.TotalDownloadCount, last.CurrentDownloadCount, last.TotalDownloadSizeBytes, last.CurrentDownloadSizeBytes));

        // The launch object is made of the game assembly's types, which only the package delivered.
        SceneObject launch = SceneObject.Find("Launch")!;
        // The type is found by its name and then checked by its assembly's name, so the test needs
        // no compile-time reference to it.
        Component game = Assert.Single(launch.GetAllInTree<Component>(), c => c.GetType().Name == "ChannelEvents");
        Assert.Equal("Assembly-CSharp", game.GetType().Assembly.GetName().Name);
        Assert.Single(ResourcesManager.handleDic["Launch"]);
        Assert.NotNull(SceneObject.Find("ThirdPartyPublicMsgReciver"));
        Assert.NotNull(SceneObject.Find("QuickPlatform")!.Get<QuickPlatformListener>()!.onInitSuccessEvent);
        Assert.Contains("<b><color=cyan>[日志.Info]</color></b> Channel listener callbacks filled", log);
        Assert.Equal("FsmPatchDone", LaunchSession.CurrentStep);
        // Preloading is off in this document: the preload document is never asked for.
        Assert.Empty(_server.RequestsUnder("/preloadRes"));

        // Images handed over before are reported as such, and every key is still processed.
        Task again = Task.CompletedTask;
        // The call is made inside a frame and its task is kept, because the loading finishes over
        // later frames that the test has to step.
        GameContent.InFrame(session, () => again = HotFixBridge.LoadMetadataForAOTAssemblies());
        session.StepUntil(() => again.IsCompleted, "the second metadata load");
        // IsCompleted is also true for a failed or cancelled task, so success is checked
        // separately.
        Assert.True(again.IsCompletedSuccessfully);
        // The first eleven lines belong to the launch and are skipped. Exactly eleven more must
        // follow, all "AlreadyLoaded", even where the launch itself logged "Success".
        Assert.Equal(Enumerable.Repeat("AlreadyLoaded", 11), MetadataLines(session).Skip(11).Select(l => l.Ret));
    }

    [Fact]
    public void BattleEntryReplacesTheFirstSceneAndKeepsQuickPlatform()
    {
        using var session = new LaunchSession(_server);
        BootScene.Instance!.launchScene = BootScene.LaunchScene.BattleSimulator;
        // Kept before the run, so that its destruction can be checked once the scene has been
        // replaced.
        SceneObject boot = BootScene.Instance.Owner;
        GameContent.RunToEntry(session);
        session.Step();

        Assert.Equal("BattleSimulator", session.Player.Scenes.ActiveSceneName);
        Assert.True(boot.IsDestroyed);
        Assert.Null(SceneObject.Find("PatchWindow"));
        Assert.Null(SceneObject.Find("Launch"));
        // Unlike the boot object and the patch window, this one outlives the scene change.
        Assert.NotNull(SceneObject.Find("QuickPlatform"));
        Assert.Contains(SceneObject.Find("Battle")!.GetAllInTree<Component>(), c => c.GetType().Name == "BattleSimulator");
        Assert.Contains("<b><color=cyan>[日志.Info]</color></b> BattleSimulator started", session.LogTexts);
    }

    /// <summary>The title's start button says what it does in each language.</summary>
    private static readonly Dictionary<Language, string> StartTexts = new()
    {
        [Language.ZH_CHS] = "开始战斗", [Language.ZH_CHT] = "開始戰鬥", [Language.EN_US] = "Start battle",
    };

    [Fact]
    public void TitleScreenShowsTheVersionSwitchesLanguageAndEntersTheBattle()
    {
        _server.WriteVersionDocument(("version", "2.5.1"), ("resVer", "v1.0"));
        using var session = new LaunchSession(_server);
        GameContent.RunToEntry(session);
        SceneObject launch = SceneObject.Find("Launch")!;
        // Looks the label up on each call, so it reads the text as it is after the latest frame.
        string Label(string path) => launch.FindChild(path)!.Get<Engine.UI.TextLabel>()!.Text;
        Engine.UI.Button Button(string path) => launch.FindChild(path)!.Get<Engine.UI.Button>()!;

        Assert.Equal("版本 2.5.1 · 资源 v1.0", Label("Panel/Version"));
        Assert.False(LaunchSession.Window.Owner.IsShown);
        try
        {
            // The order in which the button cycles, starting from ZH_CHS: the first click gives
            // ZH_CHT, the second EN_US, and the third returns to the start.
            var expected = new[] { (Language.ZH_CHT, "繁體中文"), (Language.EN_US, "English"), (Language.ZH_CHS, "简体中文") };
            foreach (var (language, name) in expected)
            {
                GameContent.InFrame(session, () => Button("Panel/LanguageButton").Click());
                Assert.Equal(language, HotFixBridge.Language);
                // The labels follow the language in the frame after the switch.
                session.Step();
                Assert.Equal(name, Label("Panel/LanguageButton/Label"));
                Assert.Equal("<b>" + StartTexts[language] + "</b>", Label("Panel/EnterButton/Label"));
            }
        }
        finally
        {
            // The language is shared by the whole process. Without this, an assertion failing
            // midway would leave later tests in another language.
            HotFixBridge.Language = Language.ZH_CHS;
        }

        GameContent.InFrame(session, () => Button("Panel/EnterButton").Click());
        session.StepUntil(() => session.Player.Scenes.ActiveSceneName == "BattleSimulator", "the battle scene");
        Assert.True(launch.IsDestroyed);
        Assert.NotNull(SceneObject.Find("QuickPlatform"));
    }

    /// <summary>
    /// A repeated or missing asset still counts as a step, so ["A", "Missing", "C"] gives 1, 2, 3.
    /// An empty, null or absent list gives no progress but its version is stored, and a document
    /// without a version stores an empty string. The last two rows cannot be used as documents and
    /// store nothing.
    /// </summary>
    public static TheoryData<string, int[], string?> PreloadDocuments => new()
    {
        // document, preload progress counts (x of total), what "PreLoad" holds afterwards (null: absent)
        { """{ "version": "3", "list": ["A", "B", "C"], "extra": 1 }""", [1, 2, 3], "3" },
        { """{ "version": "4", "list": ["A", "Missing", "C"] }""", [1, 2, 3], "4" },
        { """{ "version": "5", "list": ["A", "A"] }""", [1, 2], "5" },
        { """{ "version": "6", "list": [] }""", [], "6" },
        { """{ "version": "7" }""", [], "7" },
        { """{ "version": "8", "list": null }""", [], "8" },
        { """{ "list": ["B"] }""", [1], "" },
        { """{ "version": 9, "list": "A" }""", [], null },
        { """not json""", [], null },
    };

    [Theory]
    [MemberData(nameof(PreloadDocuments))]
    public void PreloadRunsOncePerVersionAndEveryDocumentEndsInTheGame(string document, int[] counts, string? stored)
    {
        // Switches preloading on; with the default document the preload document is not requested.
        _server.WriteVersionDocument(("openDownload", 1));
        GameContent.WritePreloadDocument(_server, document);
        // Closed before the second launch opens. What it stored stays in the data folder, which
        // the constructor clears only between cases.
        using (var session = new LaunchSession(_server))
        {
            GameContent.RunToEntry(session);
            var progress = GameContent.PreloadProgress(session);
            Assert.Equal(counts, progress.Select(p => p.CurrentDownloadCount));
            // Preloading reports items in the size fields too: the second of three assets gives a
            // total count of 3, a total size of 3 and a current size of 2.
            Assert.All(progress, p => Assert.Equal((counts.Length, (long)counts.Length, (long)p.CurrentDownloadCount),
                (p.TotalDownloadCount, p.TotalDownloadSizeBytes, p.CurrentDownloadSizeBytes)));
            // A missing asset logs one error and does not stop the list; the other documents, even
            // the unusable ones, log none.
            Assert.Equal(document.Contains("Missing") ? ["找不到资源,加载失败Missing"] : [],
                session.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
            Assert.Equal(stored is not null, LocalSave.HasKey(FsmPreLoad.PRE_LOAD));
            if (stored is not null) Assert.Equal(stored, LocalSave.GetString(FsmPreLoad.PRE_LOAD));
            Assert.Equal(stored is not null, session.LogTexts.Contains("------start preLoadRes"));
        }

        // The same document again: preloaded again only when it has no version to remember.
        using (var second = new LaunchSession(_server))
        {
            GameContent.RunToEntry(second);
            // An empty stored version does not count as done: the document with just "B" reports
            // [1] again, while version "3" reports nothing the second time. Documents that stored
            // nothing do not start preloading in either launch.
            bool again = stored == "";
            Assert.Equal(again, second.LogTexts.Contains("------start preLoadRes"));
            Assert.Equal(again ? counts : [], GameContent.PreloadProgress(second).Select(p => p.CurrentDownloadCount));
        }
        // One request per launch, even when the version is already stored, since the version to
        // compare is inside the document.
        Assert.Equal(2, _server.RequestsUnder("/preloadRes/preloadRes.json").Count);
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("endless")]
    public void APreloadDocumentPastItsSizeLimitIsAFailedRequestAndTheGameStillStarts(string kind)
    {
        _server.WriteVersionDocument(("openDownload", 1));
        GameContent.WritePreloadDocument(_server, """{ "version": "3", "list": ["A"] }""");
        // The document written above is valid, so the fault alone makes the request fail. "bomb"
        // sends a Brotli body that expands to 64 MiB (64 shifted left by 20 is 67,108,864 bytes);
        // "endless" sends a body that does not end.
        _server.Host.SetFaults(kind == "bomb"
            ? new ContentServer.FaultRule { Path = "/preloadRes/*", BombEncoding = "br", BombExpandedBytes = 64L << 20 }
            : new ContentServer.FaultRule { Path = "/preloadRes/*", EndlessBody = "{\"list\":[" });
        using var session = new LaunchSession(_server);

        GameContent.RunToEntry(session);
        Assert.Empty(GameContent.PreloadProgress(session));
        // No version is remembered after a failed request, so a later launch is free to preload.
        Assert.False(LocalSave.HasKey(FsmPreLoad.PRE_LOAD));
        // Keeps the oversized body out of the log: no line may reach 8192 characters, whatever the
        // failure message quotes.
        Assert.All(session.LogTexts, t => Assert.True(t.Length < 8192, "a log line of " + t.Length + " characters"));
    }
}
