using Engine;

/// <summary>
/// Compares the screen's proportions with the portrait UI design size of 750 × 1334 and publishes the factor
/// <see cref="DeltaHeight"/> for the game's UI camera. Call <see cref="OnUpdate"/> once per frame; it recalculates
/// only when the screen size changed. Its three fields are per-player values (each player has its own screen).
/// </summary>
public static class UICameraAdjustor
{
    private static readonly PlayerValue<float> deltaHeight = new(() => 1.0f);
    private static readonly PlayerValue<int> screenWidth = new(() => 0);
    private static readonly PlayerValue<int> screenHeight = new(() => 0);

    /// <summary>The height the design takes when scaled to the screen's width, as a share of the screen's height (narrow screens only).</summary>
    public static float DeltaHeight => deltaHeight.Value;

    public static void CalcResolution()
    {
        screenWidth.Value = ScreenInfo.Width;
        screenHeight.Value = ScreenInfo.Height;
        // No drawing surface yet: nothing to compare until the size is positive.
        if (screenWidth.Value <= 0 || screenHeight.Value <= 0) return;
        int proportion = screenWidth.Value * 100 / screenHeight.Value;
        if (proportion <= 56) RecordScreenData(750, 1334);
    }

    public static void OnUpdate()
    {
        if (ScreenInfo.Width != screenWidth.Value) CalcResolution();
        else if (ScreenInfo.Height != screenHeight.Value) CalcResolution();
    }

    private static void RecordScreenData(int _width, int _height)
    {
        deltaHeight.Value = (float)(screenWidth.Value * _height) / (float)(screenHeight.Value * _width);
    }
}
