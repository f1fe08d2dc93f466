/*
 * Times copying an already parsed template under a parent object, destroying the copy and running
 * one frame. Setup creates the player first, then writes the template as JSON text and parses it
 * once, so parsing stays out of the measured time. The JSON names the nested Panel and Spinner
 * classes and their fields as strings, so renaming any of them means changing that text too.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>Instantiating (and destroying) a window-sized template: 31 objects, 61 components with field values and references.</summary>
[MemoryDiagnoser]
public class TemplateInstantiateBenchmarks
{
    private EnginePlayer _player = null!;
    private SceneTemplate _template = null!;
    private SceneObject _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogger.Enabled = false;
        _player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        _parent = new SceneObject("Canvas");
        // The root adds one Panel and each of the 30 items adds a Panel and a Spinner: 1 + 30 * 2
        // = 61 components. Its reference points forward to Item7, which appears later in the text.
        var json = new StringBuilder("""{ "name": "Window", "components": [ { "type": "Engine.Bench.TemplateInstantiateBenchmarks+Panel", "fields": { "title": "root", "target": { "ref": "Item7" } } } ], "children": [""");
        for (int i = 0; i < 30; i++)
        {
            if (i > 0) json.Append(',');
            // With two dollar signs only double braces insert a value, so the single braces stay
            // plain JSON. For Item0 the target reference names the object itself.
            json.Append($$"""
                { "name": "Item{{i}}", "position": [{{i}}, 2, 0], "components": [
                  { "type": "Engine.Bench.TemplateInstantiateBenchmarks+Panel", "fields": { "title": "item {{i}}", "count": {{i}}, "tint": "#336699", "offset": [1, 2], "target": { "ref": "Item0" } } },
                  { "type": "Engine.Bench.TemplateInstantiateBenchmarks+Spinner", "fields": { "speed": 90 } } ] }
                """);
        }
        json.Append("] }");
        _template = SceneTemplate.Parse(json.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    /// <summary>One frame runs after each copy, as in a game, so the new components' first-frame queue drains.</summary>
    [Benchmark(Description = "instantiate a 31-object template, destroy it, run a frame")]
    public void InstantiateAndDestroy()
    {
        _template.Instantiate(_parent).Destroy();
        _player.Step();
    }

    public sealed class Panel : Component
    {
        public string title = "";
        public int count;
        public Color tint;
        public Vector2 offset;
        public SceneObject? target;
    }

    public sealed class Spinner : Component
    {
        public float speed;
        /// <summary>
        /// Scaling by the frame's time keeps the turning rate independent of the frame rate.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, speed * GameTime.DeltaTime, 0));
    }
}
