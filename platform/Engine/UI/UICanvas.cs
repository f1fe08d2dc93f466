using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. It scales a design size (750 x 1334, portrait) to fit the screen: one canvas unit is
/// <see cref="Scale"/> screen pixels, the smaller of width / design width and height / design height, and the
/// canvas rectangle covers the whole screen. Canvases draw over the world in order of <see cref="SortOrder"/>,
/// then in scene order.
/// </summary>
public sealed class UICanvas : Component, IOverlayRoot
{
    public float DesignWidth = 750f;
    public float DesignHeight = 1334f;
    public int SortOrder;

    /// <summary>Routes the mouse to this player's buttons from now on.</summary>
    protected override void OnEnabled() => UIPointer.EnsureFor(Player);

    /// <summary>Screen pixels per canvas unit for a screen of the given size; never zero.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float dw = DesignWidth > 0 ? DesignWidth : 750f, dh = DesignHeight > 0 ? DesignHeight : 1334f;
        float s = MathF.Min(screenWidth / dw, screenHeight / dh);
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>The canvas rectangle (the whole screen in canvas units) for a screen of the given size.</summary>
    public LayoutRect RootRectFor(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new LayoutRect(0, 0, Math.Max(screenWidth, 0) / s, Math.Max(screenHeight, 0) / s);
    }

    /// <summary>Screen pixels per canvas unit now.</summary>
    public float Scale => ScaleFor(Player.Backend.ScreenWidth, Player.Backend.ScreenHeight);

    /// <summary>A screen point (pixels, y down) in canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screen.X / s, (screenHeight - screen.Y) / s);
    }
}
