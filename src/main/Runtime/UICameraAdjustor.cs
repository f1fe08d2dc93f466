using Engine;

/// <summary>
/// Compares the screen's proportions with the portrait UI design size of 750 × 1334 and publishes the factor
/// <see cref="DeltaHeight"/> for the game's UI camera. Call <see cref="OnUpdate"/> once per frame; it recalculates
/// only when the screen size changed.
/// </summary>
public static class UICameraAdjustor
{
    /// <summary>One player's screen size and factor.</summary>
    sealed class Adjustment
    {
        public float DeltaHeight = 1.0f;
        public int ScreenWidth;
        public int ScreenHeight;
    }

    static readonly PlayerValue<Adjustment> s_adjustment = new(() => new Adjustment());

    static float deltaHeight { get => s_adjustment.Value.DeltaHeight; set => s_adjustment.Value.DeltaHeight = value; }
    static int screenWidth { get => s_adjustment.Value.ScreenWidth; set => s_adjustment.Value.ScreenWidth = value; }
    static int screenHeight { get => s_adjustment.Value.ScreenHeight; set => s_adjustment.Value.ScreenHeight = value; }

    /// <summary>The height the design takes when scaled to the screen's width, as a share of the screen's height (narrow screens only).</summary>
    public static float DeltaHeight => deltaHeight;

    public static void CalcResolution()
    {
        screenWidth = ScreenInfo.Width;
        screenHeight = ScreenInfo.Height;
        // No drawing surface yet: nothing to compare until the size is positive.
        if (screenWidth <= 0 || screenHeight <= 0) return;
        int proportion = screenWidth * 100 / screenHeight;
        if (proportion <= 56) RecordScreenData(750, 1334);
    }

    public static void OnUpdate()
    {
        if (ScreenInfo.Width != screenWidth || ScreenInfo.Height != screenHeight) CalcResolution();
    }

    static void RecordScreenData(int _width, int _height) =>
        deltaHeight = (float)(screenWidth * _height) / (float)(screenHeight * _width);
}
