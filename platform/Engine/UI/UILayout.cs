namespace Engine.UI;

/// <summary>Works out where UI objects lie: rectangles through the parent chain up to the canvas.</summary>
public static class UILayout
{
    /// <summary>The canvas an object belongs to (its own or its nearest ancestor's), or null.</summary>
    public static UICanvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.Get<UICanvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The object's rectangle in canvas units for its player's screen now.</summary>
    public static LayoutRect RectOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return RectOf(obj, obj.Player.Backend.ScreenWidth, obj.Player.Backend.ScreenHeight);
    }

    /// <summary>The object's rectangle in canvas units for a screen of the given size.</summary>
    public static LayoutRect RectOf(SceneObject obj, int screenWidth, int screenHeight)
    {
        var canvas = obj.Get<UICanvas>();
        if (canvas is not null) return canvas.RootRectFor(screenWidth, screenHeight);
        var parentRect = obj.Parent is null
            ? new LayoutRect(0, 0, Math.Max(screenWidth, 0), Math.Max(screenHeight, 0))
            : RectOf(obj.Parent, screenWidth, screenHeight);
        var rect = obj.Get<AnchoredRect>();
        return rect is null ? parentRect : rect.Place(parentRect);
    }

    /// <summary>The object's rectangle in screen pixels (x right, y down from the top-left corner).</summary>
    public static LayoutRect ScreenRectOf(SceneObject obj, int screenWidth, int screenHeight)
    {
        var r = RectOf(obj, screenWidth, screenHeight);
        float s = CanvasOf(obj)?.ScaleFor(screenWidth, screenHeight) ?? 1f;
        return new LayoutRect(r.X * s, screenHeight - r.Top * s, r.Width * s, r.Height * s);
    }
}
