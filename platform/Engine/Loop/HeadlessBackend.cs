namespace Engine;

/// <summary>
/// A backend without a window. Paced, it runs 60 frames per second of the player's clock and steps by the time
/// that passed on it; unpaced (tests), every frame advances by <see cref="Step"/> or by what <see cref="StepSource"/> gives.
/// </summary>
public sealed class HeadlessBackend : IPlayerBackend
{
    private const float MaxPacedStep = 0.25f;
    private long _lastFrame;
    private bool _started;
    private TimeProvider _time = TimeProvider.System;

    public HeadlessBackend(float step = 1f / 60f, bool paced = true)
    {
        if (!(step >= 0f)) throw new ArgumentOutOfRangeException(nameof(step));
        Step = step;
        Paced = paced;
    }

    /// <summary>An unpaced backend for tests: each frame advances by exactly <paramref name="step"/> seconds.</summary>
    public static HeadlessBackend Unpaced(float step = 1f / 60f) => new(step, paced: false);

    public float Step { get; set; }
    public bool Paced { get; }
    public float FramesPerSecond { get; init; } = 60f;
    /// <summary>When set (unpaced only), gives the step of each frame instead of <see cref="Step"/>.</summary>
    public Func<float>? StepSource { get; set; }
    /// <summary>When set, fills the input of each frame (tests script clicks and keys with it).</summary>
    public Action<InputState>? InputSource { get; set; }
    /// <summary>Called where a window would draw (tests observe the draw phase with it).</summary>
    public Action<IReadOnlyList<SceneObject>>? DrawObserver { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int DrawCount { get; private set; }
    /// <summary>Set to make <see cref="PollInput"/> report that the player was closed.</summary>
    public bool CloseRequested { get; set; }

    public void Start(EnginePlayer player)
    {
        _time = player.Time;
        _lastFrame = _time.GetTimestamp();
    }

    public bool PollInput(InputState input)
    {
        input.BeginFrame();
        InputSource?.Invoke(input);
        return !CloseRequested;
    }

    public float NextFrameStep()
    {
        if (!Paced) return StepSource?.Invoke() ?? Step;
        long frequency = _time.TimestampFrequency;
        long frameTicks = (long)(frequency / FramesPerSecond);
        long target = _lastFrame + frameTicks;
        if (_started)
        {
            while (true)
            {
                long now = _time.GetTimestamp();
                long remaining = target - now;
                if (remaining <= 0) break;
                double ms = remaining * 1000.0 / frequency;
                if (ms > 2) Thread.Sleep((int)(ms - 1)); else Thread.Yield();
            }
        }
        long current = _time.GetTimestamp();
        float step = _started ? (float)((current - _lastFrame) / (double)frequency) : 1f / FramesPerSecond;
        _started = true;
        _lastFrame = current;
        return Math.Min(step, MaxPacedStep);
    }

    public void Draw(IReadOnlyList<SceneObject> roots)
    {
        DrawCount++;
        DrawObserver?.Invoke(roots);
    }

    public void Stop() { }
}
