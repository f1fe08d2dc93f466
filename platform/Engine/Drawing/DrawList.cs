using Engine.Rendering;
using Engine.UI;

namespace Engine.Drawing;

/// <summary>
/// What one frame draws, in order: each camera (by depth) draws the world items, then the UI items are drawn
/// over them, later items above earlier ones. Built anew each frame into the same storage.
/// </summary>
public sealed class DrawList
{
    public readonly List<Camera> Cameras = new();
    public readonly List<WorldDrawItem> World = new();
    public readonly List<UIDrawItem> UI = new();
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public void Clear()
    {
        Cameras.Clear();
        World.Clear();
        UI.Clear();
    }
}
