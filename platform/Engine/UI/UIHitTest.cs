using Engine.Rendering;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds what a screen point hits in the UI: the front-most click target under it, drawn last. Buttons are
/// targets, and so are images that block clicks; an image hit belongs to the nearest button at or above its
/// object, so a button's picture or icon counts as the button while a panel over it stops the click.
/// </summary>
public static class UIHitTest
{
    [ThreadStatic] private static List<UICanvas>? s_canvases;

    /// <summary>The button that gets a click at <paramref name="screenPoint"/> (pixels, y down), or null.</summary>
    public static Button? ButtonAt(IReadOnlyList<SceneObject> roots, Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return null;
        var canvases = s_canvases ??= new List<UICanvas>();
        canvases.Clear();
        for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i], canvases);
        StableOrder.By(canvases, static c => c.SortOrder); // as drawn
        Button? hit = null;
        bool any = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var p = canvas.ScreenToCanvas(screenPoint, screenWidth, screenHeight);
            Visit(canvas.Owner, canvas.RootRectFor(screenWidth, screenHeight), p, null, isRoot: true, ref hit, ref any);
        }
        canvases.Clear();
        return hit;
    }

    private static void FindCanvases(SceneObject node, List<UICanvas> found)
    {
        if (!node.IsShown || node.IsDestroyed) return;
        var canvas = node.Get<UICanvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled)
        {
            found.Add(canvas);
            return;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i], found);
    }

    private static void Visit(SceneObject node, LayoutRect parentRect, Vector2 p, Button? owner, bool isRoot, ref Button? hit, ref bool any)
    {
        if (!node.IsShown || node.IsDestroyed) return;
        var rect = parentRect;
        var components = node.Components;
        if (!isRoot)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is AnchoredRect ar && !ar.IsDestroyed) { rect = ar.Place(parentRect); break; }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button b && b.IsActiveAndEnabled) { owner = b; break; }
        bool inside = rect.Contains(p);
        if (inside)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Button b) { hit = b; any = true; }
                else if (c is Image img && img.BlocksClicks) { hit = owner; any = true; }
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, p, owner, false, ref hit, ref any);
    }
}
