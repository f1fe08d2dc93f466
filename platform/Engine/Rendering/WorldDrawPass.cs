namespace Engine.Rendering;

/// <summary>
/// The world half of a frame: walks the scene in tree order and lists its cameras (by depth) and renderers
/// (by sorting order, then scene order). Objects with an <see cref="IOverlayRoot"/> are handed to the overlay
/// list instead, with everything below them. Reuses the caller's lists: an unchanged scene collects without
/// allocating.
/// </summary>
public sealed class WorldDrawPass
{
    private List<Camera> _cameras = null!;
    private List<WorldDrawItem> _world = null!;
    private List<IOverlayRoot> _overlays = null!;
    private bool _sortWorld;

    public void Collect(IReadOnlyList<SceneObject> roots, List<Camera> cameras, List<WorldDrawItem> world, List<IOverlayRoot> overlays)
    {
        _cameras = cameras;
        _world = world;
        _overlays = overlays;
        _sortWorld = false;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        StableOrder.By(cameras, static c => c.Depth);
        if (_sortWorld) StableOrder.By(world, static w => w.Renderer.SortingOrder);
    }

    private void Visit(SceneObject node)
    {
        if (!node.IsShown || node.IsDestroyed) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case IOverlayRoot overlay:
                    _overlays.Add(overlay);
                    return; // the tree below is drawn by the overlay pass
                case Camera camera:
                    _cameras.Add(camera);
                    break;
                case Renderer renderer:
                    if (renderer.SortingOrder != 0) _sortWorld = true;
                    _world.Add(new WorldDrawItem { Renderer = renderer, World = node.Transform.LocalToWorld });
                    break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }
}
