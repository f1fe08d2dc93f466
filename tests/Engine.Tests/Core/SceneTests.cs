/*
 * Loads scenes and built-in resources from a real temporary folder. The constructor writes a Menu
 * scene there and hands the folder to a TestPlayer, and Dispose undoes both after each test, since
 * xunit makes a new instance of the class per test. Tests then load by name, from parsed JSON or
 * through a registered source, and inspect the roots, the active scene name and the log.
 */
using Engine;

namespace Engine_Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("engine-res-").FullName;
    private readonly TestPlayer _player;

    public SceneTests()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "Scenes"));
        // Controller refers to Canvas/Button, an object under another root, so the reference has
        // to be resolved across the whole scene.
        File.WriteAllText(Path.Combine(_resources, "Scenes", "Menu.json"), """
            { "name": "Menu", "objects": [
              { "name": "Canvas", "children": [ { "name": "Button" } ] },
              { "name": "Controller", "components": [ { "type": "Engine_Tests.Core.Pointer", "fields": { "target": { "ref": "Canvas/Button" } } } ] } ] }
            """);
        _player = new TestPlayer(options: new PlayerOptions { BuiltinResourcesFolder = _resources });
    }

    public void Dispose()
    {
        // The player goes first, so the folder it was given outlives it.
        _player.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void SingleLoadReplacesTheSceneButKeepsObjectsMarkedToSurvive()
    {
        var t = _player;
        Recorder.Trace = t.Trace;
        var kept = new SceneObject("Platform");
        kept.Attach<Recorder>();
        var child = new SceneObject("Sticky", new SceneObject("OldRoot"));
        // Marked while still a child of OldRoot, which is not kept. It survives its parent and is
        // listed among the roots afterwards.
        child.KeepAcrossSceneLoads();
        var old = new SceneObject("Old");
        old.Attach<Recorder>();
        kept.KeepAcrossSceneLoads();

        Assert.True(t.Player.Scenes.Load("Menu"));
        Assert.Equal("Menu", t.Player.Scenes.ActiveSceneName);
        Assert.True(old.IsDestroyed);
        Assert.Contains("Old:destroyed", t.Trace);
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        // Survivors come before the new scene's objects. Platform leads although it was marked
        // last, so the order does not follow the marking.
        Assert.Equal(["Platform", "Sticky", "Canvas", "Controller"], t.Player.Roots.Select(r => r.Name));
        var pointer = SceneObject.Find("Controller")!.Get<Pointer>()!;
        Assert.Same(SceneObject.Find("Canvas/Button"), pointer.target);

        // An additive load leaves the active scene name and the Menu objects alone, where a single
        // load would replace both.
        t.Player.Scenes.Load(SceneData.Parse("""{ "name": "Overlay", "objects": [ { "name": "Popup" } ] }"""), SceneLoadMode.Additive);
        Assert.Equal("Menu", t.Player.Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Popup"));
        Assert.NotNull(SceneObject.Find("Button"));
    }

    [Fact]
    public void ScenesComeFromBuiltinResourcesFirstThenRegisteredSources()
    {
        var t = _player;
        var source = new DictionarySource();
        t.Player.Scenes.AddSource(source);
        Assert.True(t.Player.Scenes.Load("Menu"));
        Assert.NotNull(SceneObject.Find("Canvas"));
        Assert.True(t.Player.Scenes.Load("Battle"));
        Assert.Null(SceneObject.Find("Canvas"));
        Assert.NotNull(SceneObject.Find("Arena"));
        // Menu is absent from the list, so the built-in folder answered without the source being
        // asked. This check stands before the Nowhere load, which could add another name.
        Assert.Equal(["Battle"], source.Asked);
        Assert.False(t.Player.Scenes.Load("Nowhere"));
        Assert.Contains(t.Errors, e => e.Contains("\"Nowhere\""));
        // A failed load leaves the previous scene active.
        Assert.Equal("Battle", t.Player.Scenes.ActiveSceneName);
    }

    [Fact]
    public void BuiltinResourcesLoadByNameAndGiveNullWhenMissing()
    {
        File.WriteAllText(Path.Combine(_resources, "quick-game-config.txt"), "hello");
        File.WriteAllText(Path.Combine(_resources, "Record.json"), """{ "id": 7, "Name": "seven" }""");
        File.WriteAllText(Path.Combine(_resources, "Broken.json"), """{ "id": """);
        File.WriteAllText(Path.Combine(_resources, "PatchWindow.json"), """{ "name": "PatchWindow" }""");
        using var log = ConsoleLogger.Capture();

        Assert.Equal("hello", BuiltinResources.LoadText("quick-game-config"));
        Assert.Equal("hello", BuiltinResources.LoadText("quick-game-config.txt"));
        Assert.Equal([(byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o'], BuiltinResources.LoadBytes("quick-game-config")!);
        var record = BuiltinResources.LoadRecord<Record>("Record")!;
        Assert.Equal((7, "seven"), (record.id, record.Name));
        Assert.Equal("PatchWindow", BuiltinResources.LoadTemplate("PatchWindow")!.Name);

        Assert.Null(BuiltinResources.LoadText("Missing"));
        Assert.Null(BuiltinResources.LoadTemplate("Missing"));
        Assert.Null(BuiltinResources.LoadRecord<Record>("Missing"));
        // A missing resource gives null without an error, while the broken file below gives null
        // and logs one. This check must therefore come before that load.
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Null(BuiltinResources.LoadRecord<Record>("Broken"));
        Assert.Single(log.Texts(LogLevel.Error));
        // Both this path and the absolute one below lead to the existing Record.json, so null
        // means that the name was refused and not that the file was missing.
        Assert.Null(BuiltinResources.LoadText("../" + Path.GetFileName(_resources) + "/Record"));
        Assert.Null(BuiltinResources.LoadText(Path.Combine(_resources, "Record.json")));
    }

    public sealed class Record
    {
        public int id;
        public string Name = "";
    }

    private sealed class DictionarySource : ISceneSource
    {
        public List<string> Asked { get; } = new();

        public SceneData? FindScene(string name)
        {
            Asked.Add(name);
            // Null tells the scene loader that this source does not have the scene.
            return name == "Battle" ? SceneData.Parse("""{ "name": "Battle", "objects": [ { "name": "Arena" } ] }""") : null;
        }
    }
}

public sealed class Pointer : Component
{
    /// <summary>
    /// Filled by field name from the "target" entry in the Menu scene's JSON.
    /// </summary>
    public SceneObject? target;
}
