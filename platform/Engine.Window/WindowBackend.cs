using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Audio;
using Engine.Drawing;
using Engine.Rendering;
using Raylib_cs;
using RMouse = Raylib_cs.MouseButton;

namespace Engine.Window;

/// <summary>
/// The player's native window: opens it, paces frames, turns mouse and keyboard into the engine's input,
/// reports its size as the screen size, and draws every frame what the scene holds. Closing the window ends
/// the player. While the window is minimised, or has lost the focus it had, the game pauses unless it runs
/// in background.
/// </summary>
public sealed class WindowBackend : IPlayerBackend, IAudioBackend, IDisposable
{
    private const float MaxStep = 0.25f;

    private readonly WindowOptions _options;
    private readonly SceneDrawCollector _collector = new();
    private readonly WindowAudio _audio = new();
    private readonly DecodedPictures _decodedAhead = new();
    private FrameRenderer? _renderer;
    private bool _open;
    private bool _everFocused;
    private int _width, _height;
    // The size of the last frame shown; a held frame keeps it on screen only while the window still has that size.
    private int _shownWidth = -1, _shownHeight = -1;
    // The last frame shown, kept while the screenshot option may still need it for a held frame.
    private ScreenImage? _lastShot;
    private int _frames;
    private long _lastFrame;
    private TimeProvider _time = TimeProvider.System;
    private EnginePlayer? _player;
    // The window's own connection to the X server, which sees the releases of clicks the window library missed.
    private X11Display? _x11;
    private bool _quickPress;
    // Why the window could not be opened ahead of its player: raised again where the player starts it.
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _openFailure;

    public WindowBackend(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        if (_options.Width <= 0 || _options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
        _width = _options.Width;
        _height = _options.Height;
    }

    /// <summary>The window's sound: the audio device, opened on the first sound; silent without one.</summary>
    public IAudioOutput AudioOutput => _audio;

    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    public bool IsOpen => _open;
    public FrameStats LastFrame { get; private set; }
    /// <summary>Milliseconds the last <see cref="Draw"/> took in all: collecting, drawing, showing the frame (and any pacing wait).</summary>
    public double LastDrawMilliseconds { get; private set; }
    /// <summary>The draw list of the last frame (tests look at where things went).</summary>
    public DrawList LastDrawList => _collector.List;
    /// <summary>How often glyph atlases were rebuilt (grows only when new characters appear).</summary>
    public int GlyphAtlasRebuilds => _renderer?.Atlases.Rebuilds ?? 0;
    /// <summary>Called after a frame is drawn, before it is shown (tests read the screen here).</summary>
    public Action<WindowBackend>? AfterDraw { get; set; }

    /// <summary>
    /// Why no window can open here, or null when a display is there. Checked before the window library
    /// starts, so a missing display gives a clear message instead of a crash.
    /// </summary>
    public static string? DisplayProblem()
    {
        string? problem = DisplayProblem(out var connection);
        connection?.Dispose();
        return problem;
    }

    /// <summary><see cref="DisplayProblem()"/>, handing back open the connection to the X server that it made to find out.</summary>
    private static string? DisplayProblem(out X11Display? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        const string instead = "Run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project src/Player";
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            connection = X11Display.Connect(out bool noX);
            return connection is null && !noX ? $"Cannot connect to the display \"{display}\". {instead}" : null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return $"No display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set). {instead}";
    }

    /// <summary>Pictures decoded ahead whose first upload has not come yet (tests look at it).</summary>
    internal int PicturesDecodedAhead => _decodedAhead.Count;

    /// <summary>
    /// Does on the calling thread, while the window is still opening, the part of the first frame's work that needs no
    /// window: the default fonts are read and the pictures that the shown images of <paramref name="roots"/> draw are
    /// decoded, so the first frame only uploads them.
    /// </summary>
    public void PrepareFirstFrame(IReadOnlyList<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        _ = Engine.UI.Text.FontLibrary.Default;
        foreach (var root in roots)
            foreach (var image in root.GetAllInTree<Engine.UI.Image>())
                if (image.DrawnTexture is { } texture) _decodedAhead.Decode(texture);
    }

    public void Start(EnginePlayer player)
    {
        _time = player.Time;
        _player = player;
        Open();
        _lastFrame = _time.GetTimestamp();
    }

    /// <summary>
    /// Opens the window on the calling thread, before its player starts (<see cref="WindowThread"/> does so on a
    /// thread of its own); every later call into the window library must come from this thread.
    /// </summary>
    public void Open()
    {
        if (_open) return;
        _openFailure?.Throw();
        try
        {
            OpenWindow();
        }
        catch (Exception e)
        {
            _openFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            throw;
        }
    }

    private void OpenWindow()
    {
        // The connection that shows the display is there is held until the window has its own, so the display cannot
        // reset in between; it then watches the window's clicks.
        var problem = DisplayProblem(out var hold);
        try
        {
            if (problem is not null) throw new WindowUnavailableException(problem);
            OpenLibraryWindow();
            if (hold is not null && IntPtr.Size == 8 && hold.WatchReleases(_options.Title)) (_x11, hold) = (hold, null);
        }
        finally
        {
            hold?.Dispose();
        }
    }

    private void OpenLibraryWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = DrawsOnAGpu() ? ConfigFlags.Msaa4xHint : 0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened on this display. Run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project src/Player");
        _open = true;
        // The library keeps the flags of a window opened before in this process: undo what this one did not ask for.
        if (!_options.Hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (!_options.Resizable && Raylib.IsWindowState(ConfigFlags.ResizableWindow)) Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(1, 1);
        if (_options.FramesPerSecond > 0) Raylib.SetTargetFPS(_options.FramesPerSecond);
        _renderer = new FrameRenderer(_decodedAhead);
        ReadSize();
    }

    /// <summary>
    /// Whether the window's drawing is likely a GPU's. On Linux a GPU shows as a render node (/dev/dri/renderD*) or an
    /// NVIDIA device; without one the system's GL draws on the CPU, where 4x multisampling quadruples the work of
    /// every frame and about doubles the time the window takes to open (under Xvfb on a busy machine, 250 ms against
    /// 500 ms), so the window goes without it there.
    /// </summary>
    private static bool DrawsOnAGpu()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any() || File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void ReadSize()
    {
        _width = Math.Max(Raylib.GetScreenWidth(), 0);
        _height = Math.Max(Raylib.GetScreenHeight(), 0);
    }

    public bool PollInput(InputState input)
    {
        input.BeginFrame();
        if (!_open) return false;
        if (Raylib.WindowShouldClose()) return false;
        ReadSize();
        input.MousePosition = Raylib.GetMousePosition();
        input.MouseWheel = Raylib.GetMouseWheelMove();
        input.SetMouseButton(Engine.MouseButton.Left, LeftButtonDown(input.IsMouseDown(Engine.MouseButton.Left)));
        input.SetMouseButton(Engine.MouseButton.Right, Raylib.IsMouseButtonDown(RMouse.Right));
        input.SetMouseButton(Engine.MouseButton.Middle, Raylib.IsMouseButtonDown(RMouse.Middle));
        for (int key = 32; key < InputState.KeyCount; key++) input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)key));
        return true;
    }

    /// <summary>
    /// The left button's state for this frame. A release that came with no press seen, the button up before and now,
    /// is a click whose press and release both fell between two frames: this frame has the button down and the next
    /// one up, so a button under the mouse is pressed and then clicked.
    /// </summary>
    private bool LeftButtonDown(bool downBefore)
    {
        bool down = Raylib.IsMouseButtonDown(RMouse.Left);
        int releases = _x11?.TakeLeftReleases() ?? 0;
        if (_quickPress)
        {
            _quickPress = false;
            return false;
        }
        _quickPress = releases > 0 && !down && !downBefore;
        return down || _quickPress;
    }

    public float NextFrameStep()
    {
        if (!_open) return 0f;
        if (Raylib.IsWindowFocused()) _everFocused = true;
        // Paused while away, unless the game keeps running in background; a quit asked meanwhile (a signal) ends the pause.
        while (_player?.Environment.RunInBackground != true && IsAway() && !Raylib.WindowShouldClose() && _player?.IsQuitRequested != true)
        {
            _audio.Pause(true);
            Raylib.WaitTime(0.05);
            Raylib.PollInputEvents();
            _ = _x11?.TakeLeftReleases(); // clicks made elsewhere while away are none of this window's
            _lastFrame = _time.GetTimestamp();
        }
        _audio.Pause(false);
        _audio.Update();
        long now = _time.GetTimestamp();
        float step = _frames == 0 ? 1f / Math.Max(_options.FramesPerSecond, 1) : (float)((now - _lastFrame) / (double)_time.TimestampFrequency);
        _lastFrame = now;
        return Math.Clamp(step, 0f, MaxStep);
    }

    private bool IsAway() => Raylib.IsWindowMinimized() || _everFocused && !Raylib.IsWindowFocused();

    public void Draw(IReadOnlyList<SceneObject> roots)
    {
        if (!_open || _renderer is null) return;
        long t0 = Stopwatch.GetTimestamp();
        var list = _collector.Collect(roots, _width, _height);
        long t1 = Stopwatch.GetTimestamp();
        if (IsEmpty(list) && _shownWidth == _width && _shownHeight == _height)
        {
            HoldLastFrame();
            LastDrawMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return;
        }
        Raylib.BeginDrawing();
        if (_width > 0 && _height > 0) _renderer.Draw(list);
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        _frames++;
        LastFrame = new FrameStats(_renderer.DrawCalls, list.UI.Count, list.World.Count, list.Cameras.Count,
            (t1 - t0) * 1000.0 / Stopwatch.Frequency, (t2 - t1) * 1000.0 / Stopwatch.Frequency);
        if (IsScreenshotFrame(out string? shot)) SaveScreenshot(shot);
        // The frame before the first one saved: a held frame there saves this picture.
        else if (_options.ScreenshotPath is not null && _frames == _options.ScreenshotFrame - 1) _lastShot = CaptureScreen();
        AfterDraw?.Invoke(this);
        Raylib.EndDrawing();
        (_shownWidth, _shownHeight) = (_width, _height);
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Nothing to draw: no camera, no world item, no widget (a scene is being replaced and the next one is not in yet).</summary>
    private static bool IsEmpty(DrawList list) => list.Cameras.Count == 0 && list.World.Count == 0 && list.UI.Count == 0;

    /// <summary>
    /// A frame with nothing to draw is not shown: the window keeps the last picture instead of going black, so a
    /// scene change never flashes an empty screen. Input is still read and the frame still takes its time.
    /// </summary>
    private void HoldLastFrame()
    {
        _frames++;
        LastFrame = new FrameStats(0, 0, 0, 0, 0, 0);
        if (IsScreenshotFrame(out string? shot) && _lastShot is { } image) SaveImage(image, shot);
        Raylib.PollInputEvents();
        if (_options.FramesPerSecond > 0) Raylib.WaitTime(1.0 / _options.FramesPerSecond);
    }

    private int LastScreenshotFrame => Math.Max(_options.ScreenshotFrame, _options.ScreenshotLastFrame);

    /// <summary>Whether this frame is one the screenshot option saves, and to which file.</summary>
    private bool IsScreenshotFrame([NotNullWhen(true)] out string? path)
    {
        path = _options.ScreenshotPath;
        if (path is null || _frames < _options.ScreenshotFrame || _frames > LastScreenshotFrame) return false;
        if (_options.ScreenshotLastFrame > _options.ScreenshotFrame) path = NumberedPath(path, _frames);
        return true;
    }

    /// <summary>The image drawn so far this frame, RGBA rows from the top. Call it from <see cref="AfterDraw"/>.</summary>
    public static unsafe ScreenImage CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>"shots/patch.png" for frame 12: "shots/patch-0012.png".</summary>
    public static string NumberedPath(string path, int frame) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{frame:D4}{Path.GetExtension(path)}");

    /// <summary>Saves the image drawn so far this frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        _lastShot = CaptureScreen();
        SaveImage(_lastShot, path);
    }

    private void SaveImage(ScreenImage image, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            image.SavePng(full);
            ConsoleLogger.Info($"Screenshot of frame {_frames} saved to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ConsoleLogger.Error($"Screenshot \"{path}\" could not be saved: {e.Message}");
        }
    }

    /// <summary>Closes the window, as <see cref="Stop"/> does.</summary>
    public void Dispose() => Stop();

    public void Stop()
    {
        _decodedAhead.Dispose();
        if (!_open) return;
        _renderer?.Dispose();
        _renderer = null;
        _audio.Dispose();
        Raylib.CloseWindow();
        _x11?.Dispose();
        _x11 = null;
        _open = false;
    }
}
