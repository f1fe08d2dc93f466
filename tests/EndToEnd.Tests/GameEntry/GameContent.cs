using EndToEnd_Tests.Launch;
using Engine;

namespace EndToEnd_Tests.GameEntry;

/// <summary>
/// A small game in the launch content: a "Launch" template and a "BattleSimulator" scene made of the sample game's
/// components, and three templates to preload. Helpers run a launch session into the game.
/// </summary>
public static class GameContent
{
    public const string LaunchTemplate = """
        {
          "name": "Launch",
          "components": [ { "type": "SampleGame.ChannelEvents" }, { "type": "SampleGame.TitleScreen", "fields": { "Background": "" } } ],
          "children": [
            { "name": "Background", "components": [ { "type": "Engine.UI.Image" } ] },
            { "name": "Panel", "children": [
              { "name": "Version", "components": [ { "type": "Engine.UI.TextLabel" } ] },
              { "name": "LanguageButton", "components": [ { "type": "Engine.UI.Button" } ],
                "children": [ { "name": "Label", "components": [ { "type": "Engine.UI.TextLabel" },
                  { "type": "SampleGame.LocalizedLabel", "fields": { "Key": "title.language" } } ] } ] },
              { "name": "EnterButton", "components": [ { "type": "Engine.UI.Button" } ],
                "children": [ { "name": "Label", "components": [ { "type": "Engine.UI.TextLabel" },
                  { "type": "SampleGame.LocalizedLabel", "fields": { "Key": "title.start" } } ] } ] },
              { "name": "ServicesButton", "components": [ { "type": "Engine.UI.Button" }, { "type": "SampleGame.ShowcaseEntry", "fields": { "title": { "ref": "" } } } ] }
            ] },
            { "name": "ThirdPartyPublicMsgReciver", "components": [ { "type": "SampleGame.PlatformMessages" } ] }
          ]
        }
        """;

    public const string BattleScene = """
        {
          "name": "BattleSimulator",
          "objects": [
            { "name": "Battle", "components": [ { "type": "SampleGame.BattleSimulator" } ] },
            { "name": "ThirdPartyPublicMsgReciver", "components": [ { "type": "SampleGame.PlatformMessages" } ] }
          ]
        }
        """;

    /// <summary>Writes the game's templates and scene into the content folder.</summary>
    public static void Write(EndToEndContent content)
    {
        content.Write("ui/Launch.template.json", LaunchTemplate);
        content.Write("scenes/BattleSimulator.scene.json", BattleScene);
        foreach (string name in new[] { "A", "B", "C" })
            content.Write($"templates/{name}.template.json", "{ \"name\": \"" + name + "\", \"children\": [ { \"name\": \"Part\" } ] }");
    }

    /// <summary>
    /// The game whose title screen has a picture, "title", in a bundle of its own: the screen appears once the
    /// picture is loaded. Its services button opens a "Showcase" scene.
    /// </summary>
    public static void WriteWithTitlePicture(EndToEndContent content)
    {
        Write(content);
        content.Write("scenes/Showcase.scene.json", """{ "name": "Showcase", "objects": [ { "name": "Showcase" } ] }""");
        content.Write("ui/Launch.template.json", LaunchTemplate.Replace("\"Background\": \"\"", "\"Background\": \"title\"", StringComparison.Ordinal));
        content.WriteBytes("pictures/title.png", File.ReadAllBytes(Path.Combine(content.Content, "ui", "logo.png")));
    }

    /// <summary>Writes the preload document the content server answers with.</summary>
    public static void WritePreloadDocument(LaunchServer server, string json)
    {
        string path = Path.Combine(server.Tree, "preloadRes", "preloadRes.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    public static bool Entered(LaunchSession session) =>
        SceneObject.Find("Launch") != null || session.Player.Scenes.ActiveSceneName == "BattleSimulator";

    /// <summary>Steps the launch into the game, confirming the found-files box; fails on any other box or a failure from now on.</summary>
    public static void RunToEntry(LaunchSession session) => RunTo(session, () => Entered(session), "the game entry");

    /// <summary>Steps the launch until <paramref name="reached"/> holds, as <see cref="RunToEntry"/> does.</summary>
    public static void RunTo(LaunchSession session, Func<bool> reached, string what)
    {
        int before = session.Events.Count;
        while (true)
        {
            session.StepUntil(() => reached() || session.ShownBoxes.Count > 0, what);
            if (reached()) return;
            Assert.NotEmpty(session.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
            Assert.DoesNotContain(session.Events.Skip(before), e => e.GetType().Name.EndsWith("Failed", StringComparison.Ordinal));
            ConfirmInFrame(session, Assert.Single(session.ShownBoxes));
        }
    }

    /// <summary>
    /// Presses the box's confirm button during a frame, as the window's input does, so that the step it enters
    /// awaits on the player's main-thread context.
    /// </summary>
    public static void ConfirmInFrame(LaunchSession session, PatchWindow.MessageBox box) => InFrame(session, () => LaunchSession.Confirm(box));

    /// <summary>Runs <paramref name="action"/> in the next frame's update phase.</summary>
    public static void InFrame(LaunchSession session, Action action)
    {
        bool done = false;
        session.Player.Context.Post(_ => { action(); done = true; }, null);
        session.StepUntil(() => done, "the next frame");
    }

    /// <summary>The progress events sent between the preload's status text (id 6) and the completion text (id 11).</summary>
    public static List<PatchEventDefine.DownloadProgressUpdate> PreloadProgress(LaunchSession session)
    {
        var result = new List<PatchEventDefine.DownloadProgressUpdate>();
        bool inPreload = false;
        foreach (var e in session.Events)
        {
            if (e is PatchEventDefine.PatchStatesChange change)
                inPreload = change.Tips == HotFixBridge.GetLanguageMsgById(6);
            else if (inPreload && e is PatchEventDefine.DownloadProgressUpdate progress)
                result.Add(progress);
        }
        return result;
    }
}
