using Engine;

/// <summary>
/// Compares the screen's proportions with the portrait UI design size of 750 × 1334 and publishes the factor
/// <see cref="DeltaHeight"/> for the game's UI camera. Call <see cref="OnUpdate"/> once per frame; it recalculates
/// only when the screen size changed.
/// </summary>
public static class UICameraAdjustor
{
    /// <summary>One player's screen size and factor.</summary>
    private sealed class Adjustment
    {
        public float DeltaHeight = 1.0f;
        public int ScreenWidth;
        public int ScreenHeight;
    }

    private static readonly PlayerValue<Adjustment> s_adjustment = new(() => new Adjustment());

    /// <summary>The height the design takes when scaled to the screen's width, as a share of the screen's height (narrow screens only).</summary>
    public static float DeltaHeight => s_adjustment.Value.DeltaHeight;

    public static void CalcResolution()
    {
        var screen = s_adjustment.Value;
        screen.ScreenWidth = ScreenInfo.Width;
        screen.ScreenHeight = ScreenInfo.Height;
        // No drawing surface yet: nothing to compare until the size is positive.
        if (screen.ScreenWidth <= 0 || screen.ScreenHeight <= 0) return;
        int proportion = screen.ScreenWidth * 100 / screen.ScreenHeight;
        if (proportion <= 56) RecordScreenData(750, 1334);
    }

    public static void OnUpdate()
    {
        var screen = s_adjustment.Value;
        if (ScreenInfo.Width != screen.ScreenWidth || ScreenInfo.Height != screen.ScreenHeight) CalcResolution();
    }

    private static void RecordScreenData(int _width, int _height)
    {
        var screen = s_adjustment.Value;
        screen.DeltaHeight = (float)(screen.ScreenWidth * _height) / (float)(screen.ScreenHeight * _width);
    }
}
