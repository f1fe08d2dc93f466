using AssetPackages.Runtime;
using EndToEnd_Tests.Launch;
using Engine;
using Kit;

namespace EndToEnd_Tests.GameEntry;

/// <summary>The game with a title picture, served once for the class.</summary>
public sealed class TitlePictureServerFixture : IAsyncLifetime
{
    public LaunchServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LaunchServer.StartAsync(GameContent.WriteWithTitlePicture);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// The player quits (the window closed, a signal) during the launch: a request or load cut short is not reported as
/// failed or missing, no failure box is asked for, and nothing of the game runs during the shut-down.
/// </summary>
public sealed class QuitDuringLaunchTests : IClassFixture<TitlePictureServerFixture>
{
    private readonly LaunchServer _server;

    public QuitDuringLaunchTests(TitlePictureServerFixture fixture)
    {
        _server = fixture.Server;
        if (Directory.Exists(_server.DataFolder)) Directory.Delete(_server.DataFolder, recursive: true);
        Directory.CreateDirectory(_server.DataFolder);
        _server.WriteVersionDocument(("openDownload", 1));
        GameContent.WritePreloadDocument(_server, """{ "version": "1", "list": ["A", "B", "C"] }""");
    }

    public enum Moment { VersionFetch, FoundFilesBox, Download, CacheCleanUp, GameCode, Preload, EntryTemplate, EntryScene, TitlePicture, Showcase }

    [Theory]
    [InlineData(Moment.VersionFetch)]
    [InlineData(Moment.FoundFilesBox)]
    [InlineData(Moment.Download)]
    [InlineData(Moment.CacheCleanUp)]
    [InlineData(Moment.GameCode)]
    [InlineData(Moment.Preload)]
    [InlineData(Moment.EntryTemplate)]
    [InlineData(Moment.EntryScene)]
    [InlineData(Moment.TitlePicture)]
    [InlineData(Moment.Showcase)]
    public void AQuitDuringTheLaunchReportsNothingAndBuildsNothing(Moment moment)
    {
        // The clean-up runs when there is nothing to download: on a start after the first.
        if (moment == Moment.CacheCleanUp)
        {
            using var first = new LaunchSession(_server);
            GameContent.RunToEntry(first);
        }
        using var session = new LaunchSession(_server);
        if (moment == Moment.EntryScene) BootScene.Instance!.launchScene = BootScene.LaunchScene.BattleSimulator;
        // One step of each operation a frame, so that one begun in a frame is still running at its end.
        session.StepUntil(() => LaunchSession.CurrentStep is not null, "the patch steps");
        AssetPackageManager.TimeSliceMilliseconds = 0;

        GameContent.RunTo(session, () => Reached(moment, session), moment.ToString());
        if (moment == Moment.Showcase)
            GameContent.InFrame(session, () => SceneObject.Find("Launch")!.FindChild("Panel/ServicesButton")!.Get<Engine.UI.Button>()!.Click());
        Assert.True(StillRunning(moment, session), $"{moment} ended in the frame it began");
        StateMachine steps = SingletonRegistry.GetSingleton<PatchManager>().Machine!;
        string? step = steps.CurrentNodeName;
        int imagesBefore = MetadataLines(session);
        int logged = session.Log.Count;
        int sent = session.Events.Count;

        session.Player.Quit();
        session.Player.Shutdown();

        var after = session.Log.Skip(logged).ToList();
        Assert.DoesNotContain(after, e => e.Level >= LogLevel.Warning);
        // The game's own lines ("Title screen shown", "BattleSimulator started") would say it went on.
        Assert.DoesNotContain(after, e => e.Text.Contains("[日志.", StringComparison.Ordinal));
        Assert.Equal(imagesBefore, MetadataLines(session));
        Assert.Equal(step, steps.CurrentNodeName);
        // No failure box, no progress of a preload counted as done.
        Assert.Empty(session.Events.Skip(sent));
    }

    /// <summary>Whether the launch has begun what <paramref name="moment"/> names.</summary>
    private static bool Reached(Moment moment, LaunchSession session) => moment switch
    {
        Moment.VersionFetch => LaunchSession.CurrentStep == "FsmUpdateVersion",
        Moment.FoundFilesBox => session.ShownBoxes.Count > 0,
        Moment.Download => LaunchSession.CurrentStep == "FsmDownloadFiles",
        Moment.CacheCleanUp => LaunchSession.CurrentStep == "FsmClearCache",
        Moment.GameCode => LaunchSession.CurrentStep == "FsmPreLoad",
        Moment.Preload => session.LogTexts.Contains("------start preLoadRes"),
        Moment.EntryTemplate or Moment.EntryScene => LaunchSession.CurrentStep == "FsmPatchDone",
        Moment.TitlePicture => SceneObject.Find("Launch") is not null,
        // The title is on screen.
        _ => SceneObject.Find("Launch")?.FindChild("Panel")?.IsShown == true,
    };

    /// <summary>Whether it is still going on: what it brings is not there yet.</summary>
    private static bool StillRunning(Moment moment, LaunchSession session) => moment switch
    {
        Moment.VersionFetch => !session.LogTexts.Exists(t => t.StartsWith("远端最新版本为", StringComparison.Ordinal)),
        Moment.FoundFilesBox => session.ShownBoxes.Count == 1,
        Moment.Download => LaunchSession.CurrentStep == "FsmDownloadFiles",
        Moment.CacheCleanUp => LaunchSession.CurrentStep == "FsmClearCache",
        Moment.GameCode => MetadataLines(session) < HotFixBridge.AOTMetaAssemblyNames.Count,
        Moment.Preload => GameContent.PreloadProgress(session).Count == 0,
        Moment.EntryTemplate => SceneObject.Find("Launch") is null,
        Moment.EntryScene => session.Player.Scenes.ActiveSceneName != "BattleSimulator",
        Moment.TitlePicture => !SceneObject.Find("Launch")!.FindChild("Panel")!.IsShown,
        _ => SceneObject.Find("Showcase") is null,
    };

    private static int MetadataLines(LaunchSession session) =>
        session.LogTexts.Count(t => t.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
}
