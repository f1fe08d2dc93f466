using System.Numerics;
using Engine;
using Engine.UI;

// The native window library (its windows and the images the tests read back) is one per process and not
// thread-safe: window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Window_Tests;

/// <summary>A headless player with a screen of a chosen size, and helpers to build UI in it.</summary>
internal sealed class Scene : IDisposable
{
    public Scene(int width = 375, int height = 667)
    {
        Backend = HeadlessBackend.Unpaced();
        Backend.ScreenWidth = width;
        Backend.ScreenHeight = height;
        Player = new EnginePlayer(new PlayerOptions(), Backend);
    }

    public HeadlessBackend Backend { get; }
    public EnginePlayer Player { get; }

    public static SceneObject Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name);
        o.Attach<UICanvas>();
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.Attach<AnchoredRect>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.Size = size;
        return o;
    }

    public void Dispose() => Player.Dispose();
}
