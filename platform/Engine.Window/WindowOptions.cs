namespace Engine.Window;

/// <summary>How the window opens and what it does besides drawing.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 375;
    public int Height { get; init; } = 667;
    public string Title { get; init; } = "Patchbay";
    public bool Resizable { get; init; } = true;
    public int FramesPerSecond { get; init; } = 60;
    /// <summary>Save the window's image to this file after frame <see cref="ScreenshotFrame"/> (null: never).</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 1;
    /// <summary>With a later frame than <see cref="ScreenshotFrame"/>, every frame up to it is saved, each to the file name with its frame number added.</summary>
    public int ScreenshotLastFrame { get; init; }
    /// <summary>Opens the window without showing it (it still draws; tests read it back).</summary>
    public bool Hidden { get; init; }
}
