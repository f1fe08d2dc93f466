using Engine.Rendering;
using Engine.UI;

namespace Engine.Drawing;

/// <summary>
/// Lists what a frame draws: the world pass (cameras and renderers), then the UI pass over every canvas (by
/// sort order, then scene order) with its widgets. A later sibling's items come after an earlier one's, so it
/// is drawn above. The same storage is reused every frame: an unchanged scene collects without allocating.
/// </summary>
public sealed class SceneDrawCollector
{
    private readonly DrawList _list = new();
    private readonly List<IOverlayRoot> _overlays = new();
    private readonly WorldDrawPass _worldPass = new();
    private readonly UIDrawPass _uiPass = new();

    public DrawList List => _list;

    public DrawList Collect(IReadOnlyList<SceneObject> roots, int screenWidth, int screenHeight)
    {
        _list.Clear();
        _overlays.Clear();
        int w = Math.Max(screenWidth, 0), h = Math.Max(screenHeight, 0);
        _list.ScreenWidth = w;
        _list.ScreenHeight = h;
        _worldPass.Collect(roots, _list.Cameras, _list.World, _overlays);
        _uiPass.Collect(_overlays, w, h, _list.UI);
        return _list;
    }
}
