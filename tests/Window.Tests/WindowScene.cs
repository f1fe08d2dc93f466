/*
 * Joins a real window to a player so that a test can run one frame and look at its pixels. Frame
 * arms the capture and steps the player; the backend's AfterDraw callback then stores the screen
 * image for Frame to return. Stepping the player directly draws without reading the screen back.
 */
using Engine;
using Engine.UI;
using Engine.Window;

namespace Window_Tests;

/// <summary>A player drawing into a real window, frame by frame, with the screen read back after drawing.</summary>
internal sealed class WindowScene : IDisposable
{
    private ScreenImage? _captured;
    private bool _capture;

    public WindowScene(int width = 375, int height = 667, string? title = null)
    {
        Backend = new WindowBackend(new WindowOptions { Width = width, Height = height, FramesPerSecond = 0, Title = title ?? "Window tests" });
        Backend.AfterDraw = b =>
        {
            if (_capture) _captured = WindowBackend.CaptureScreen();
        };
        Player = new EnginePlayer(new PlayerOptions(), Backend);
    }

    public WindowBackend Backend { get; }
    public EnginePlayer Player { get; }

    public static SceneObject Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name);
        o.Attach<UICanvas>();
        return o;
    }

    /// <summary>Runs one frame and returns what it drew.</summary>
    public ScreenImage Frame()
    {
        _capture = true;
        // Cleared first, so a frame that draws nothing ends in the exception below and not in an
        // older picture.
        _captured = null;
        try
        {
            Player.Step();
        }
        finally
        {
            _capture = false;
        }
        return _captured ?? throw new InvalidOperationException("The frame drew nothing.");
    }

    public void Dispose() => Player.Dispose();
}
