/*
 * Checks the layout arithmetic of the UI. Anchored rectangles are placed straight into a fixed 750
 * x 1334 parent, while the canvas cases go through the scaling from design size to screen size,
 * down to screens without area. The nested case joins both by following a button to its screen
 * rectangle. Canvas rectangles count y upwards from the bottom, screen rectangles downwards from
 * the top.
 */
using System.Numerics;
using Engine.UI;

namespace Window_Tests;

public sealed class LayoutTests
{
    private static readonly LayoutRect Parent = new(0, 0, 750, 1334);

    /// <summary>
    /// Anchors are fractions of the parent, and the size is added to the distance between them.
    /// Second row: the anchor point (375, 667) moves by (-178, -126) to (197, 541), and the centre
    /// pivot takes off (140, 44), giving (57, 497). Last row: the anchors span 187.5 to 562.5, so a
    /// size of 0 still gives width 375.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, size => x, y, w, h
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [200, 100], [275, 617, 200, 100] },
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [-178, -126], [280, 88], [57, 497, 280, 88] },
        { [1, 1], [1, 1], [1, 1], [-10, -20], [100, 50], [640, 1264, 100, 50] },
        { [0.5f, 0], [0.5f, 0], [0.5f, 0.5f], [0, 200], [620, 30], [65, 185, 620, 30] },
        { [0.5f, 1], [0.5f, 1], [0.5f, 1], [0, -150], [560, 280], [95, 904, 560, 280] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [0, 0, 750, 1334] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-40, -40], [20, 20, 710, 1294] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 10], [-100, 60], [50, 10, 650, 60] },
        { [0.25f, 0.5f], [0.75f, 0.5f], [0, 0.5f], [5, 0], [0, 40], [192.5f, 647, 375, 40] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(float[] min, float[] max, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        using var scene = new Scene();
        var o = new Engine.SceneObject("o");
        var r = o.Attach<AnchoredRect>();
        r.Set(new Vector2(min[0], min[1]), new Vector2(max[0], max[1]), new Vector2(pivot[0], pivot[1]), new Vector2(pos[0], pos[1]), new Vector2(size[0], size[1]));
        var got = r.Place(Parent);
        Assert.Equal(expected, new[] { got.X, got.Y, got.Width, got.Height });
    }

    /// <summary>
    /// The scale is the smaller of w / 750 and h / 1334, and the root is the screen divided by it.
    /// For 1280 x 720 the height decides: 720 / 1334 = 0.53973, and 1280 / 0.53973 = 2371.56.
    /// </summary>
    [Theory]
    [InlineData(375, 667, 0.5f, 750, 1334)]
    [InlineData(750, 1334, 1f, 750, 1334)]
    [InlineData(1080, 1920, 1.43928f, 750.375f, 1334)]
    [InlineData(1280, 720, 0.53973f, 2371.56f, 1334)]
    [InlineData(300, 1000, 0.4f, 750, 2500)]
    public void CanvasFitsTheDesignSizeIntoTheScreen(int w, int h, float scale, float rootW, float rootH)
    {
        using var scene = new Scene(w, h);
        var canvas = Scene.Canvas().Get<UICanvas>()!;
        Assert.Equal(scale, canvas.ScaleFor(w, h), 4);
        var root = canvas.RootRectFor(w, h);
        Assert.Equal(rootW, root.Width, 1);
        Assert.Equal(rootH, root.Height, 1);
        // The whole screen maps onto the canvas rectangle.
        var topRight = canvas.ScreenToCanvas(new Vector2(w, 0), w, h);
        Assert.Equal(root.Width, topRight.X, 1);
        Assert.Equal(root.Height, topRight.Y, 1);
    }

    [Theory]
    [InlineData(375, 0)]
    [InlineData(0, 667)]
    [InlineData(0, 0)]
    public void AScreenWithoutAreaGivesFiniteLayoutAndNothingToDraw(int w, int h)
    {
        // A zero side makes the fit ratio 0, and dividing by that would give infinity or NaN. The
        // bar is added so that there is something the collector has to leave out.
        using var scene = new Scene(w, h);
        var canvas = Scene.Canvas();
        var bar = Scene.Box(canvas, "bar", Vector2.Zero, new Vector2(600, 30));
        bar.Attach<ProgressBar>().Value = 0.5f;
        var rect = UILayout.ScreenRectOf(bar, w, h);
        Assert.True(float.IsFinite(rect.X) && float.IsFinite(rect.Y) && float.IsFinite(rect.Width) && float.IsFinite(rect.Height), rect.ToString());
        var list = new Engine.Drawing.SceneDrawCollector().Collect(scene.Player.Roots, w, h);
        Assert.Empty(list.UI);
        Assert.Null(UIHitTest.ButtonAt(scene.Player.Roots, new Vector2(10, 10), w, h));
    }

    [Fact]
    public void NestedRectanglesPlaceInsideTheirParentsOnTheScreen()
    {
        using var scene = new Scene(375, 667);
        var canvas = Scene.Canvas();
        var panel = Scene.Box(canvas, "panel", new Vector2(0, 0), new Vector2(680, 440));
        var button = Scene.Box(panel, "btn", new Vector2(-178, -126), new Vector2(280, 88));
        // Canvas 750x1334 at half scale; panel centred; the button left of and below the panel's centre.
        var r = UILayout.ScreenRectOf(button, 375, 667);
        // The button's canvas rectangle (57, 497, 280, 88) halves to (28.5, 248.5, 140, 44);
        // flipping y gives 667 - 248.5 - 44 = 374.5.
        Assert.Equal(new LayoutRect(28.5f, 374.5f, 140, 44), r);
    }
}
