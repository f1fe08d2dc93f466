using AssetPackages.Runtime;
using EndToEnd_Tests.Launch;
using Engine;

namespace EndToEnd_Tests.GameEntry;

/// <summary>The game with a title picture, served once for the class.</summary>
public sealed class TitlePictureServerFixture : IAsyncLifetime
{
    public LaunchServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LaunchServer.StartAsync(GameContent.WriteWithTitlePicture);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// The player quits (the window closed, a signal) while the launch is loading something from the package: the load
/// cut short is not reported as missing, no failure box is asked for, and nothing of the game runs during the shut-down.
/// </summary>
public sealed class QuitDuringLoadTests : IClassFixture<TitlePictureServerFixture>
{
    private readonly LaunchServer _server;

    public QuitDuringLoadTests(TitlePictureServerFixture fixture)
    {
        _server = fixture.Server;
        if (Directory.Exists(_server.DataFolder)) Directory.Delete(_server.DataFolder, recursive: true);
        Directory.CreateDirectory(_server.DataFolder);
        _server.WriteVersionDocument(("openDownload", 1));
        GameContent.WritePreloadDocument(_server, """{ "version": "1", "list": ["A", "B", "C"] }""");
    }

    public enum Moment { GameCode, Preload, EntryTemplate, EntryScene, TitlePicture }

    [Theory]
    [InlineData(Moment.GameCode)]
    [InlineData(Moment.Preload)]
    [InlineData(Moment.EntryTemplate)]
    [InlineData(Moment.EntryScene)]
    [InlineData(Moment.TitlePicture)]
    public void AQuitWhileTheLaunchLoadsReportsNothingAndBuildsNothing(Moment moment)
    {
        using var session = new LaunchSession(_server);
        if (moment == Moment.EntryScene) BootScene.Instance!.launchScene = BootScene.LaunchScene.BattleSimulator;
        // One step of each load a frame, so that a load begun in a frame is still running at its end.
        session.StepUntil(() => LaunchSession.CurrentStep is not null, "the patch steps");
        AssetPackageManager.TimeSliceMilliseconds = 0;

        GameContent.RunTo(session, () => Reached(moment, session), moment.ToString());
        Assert.True(StillLoading(moment, session), $"the load of {moment} ended in the frame it began");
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
        // No failure box, no progress of a preload counted as done.
        Assert.Empty(session.Events.Skip(sent));
    }

    /// <summary>Whether the launch has begun the load of <paramref name="moment"/>.</summary>
    private static bool Reached(Moment moment, LaunchSession session) => moment switch
    {
        Moment.GameCode => LaunchSession.CurrentStep == "FsmPreLoad",
        Moment.Preload => session.LogTexts.Contains("------start preLoadRes"),
        Moment.EntryTemplate or Moment.EntryScene => LaunchSession.CurrentStep == "FsmPatchDone",
        _ => SceneObject.Find("Launch") is not null,
    };

    /// <summary>Whether that load is still running: what it brings is not there yet.</summary>
    private static bool StillLoading(Moment moment, LaunchSession session) => moment switch
    {
        Moment.GameCode => MetadataLines(session) < HotFixBridge.AOTMetaAssemblyNames.Count,
        Moment.Preload => GameContent.PreloadProgress(session).Count == 0,
        Moment.EntryTemplate => SceneObject.Find("Launch") is null,
        Moment.EntryScene => session.Player.Scenes.ActiveSceneName != "BattleSimulator",
        _ => !SceneObject.Find("Launch")!.FindChild("Panel")!.IsShown,
    };

    private static int MetadataLines(LaunchSession session) =>
        session.LogTexts.Count(t => t.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
}
