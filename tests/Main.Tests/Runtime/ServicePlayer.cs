using Engine;

namespace Main_Tests.Runtime;

/// <summary>
/// A headless player stepping a fixed frame time, with the frames written to a journal ("update N", "draw N"),
/// the log captured and the unhandled-failure reports collected.
/// </summary>
internal sealed class ServicePlayer : IDisposable
{
    private readonly List<Exception> _failures = new();

    public ServicePlayer(float step = 1f / 60f)
    {
        Backend = HeadlessBackend.Unpaced(step);
        Backend.DrawObserver = _ => Journal.Add("draw " + GameTime.FrameCount);
        Player = new EnginePlayer(new PlayerOptions(), Backend);
        Log = ConsoleLogger.Capture();
        UnhandledFailures.Reported += OnReported;
        Hooks = new SceneObject("Hooks").Attach<FrameHook>();
        Hooks.Each = () => Journal.Add("update " + GameTime.FrameCount);
    }

    public EnginePlayer Player { get; }
    public HeadlessBackend Backend { get; }
    public LogCapture Log { get; }
    public FrameHook Hooks { get; }
    public List<string> Journal { get; } = new();

    public IReadOnlyList<Exception> Failures
    {
        get { lock (_failures) return _failures.ToArray(); }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Player.Step();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (<see cref="PlayerSteps.StepUntil"/>).</summary>
    public void StepUntil(Func<bool> done) => Player.StepUntil(done, "the awaited outcome");

    /// <summary>Runs <paramref name="action"/> once, in the update phase of the next frame.</summary>
    public void InNextUpdate(Action action)
    {
        Hooks.Once = action;
        Step();
    }

    private void OnReported(Exception failure)
    {
        lock (_failures) _failures.Add(failure);
    }

    public void Dispose()
    {
        UnhandledFailures.Reported -= OnReported;
        Log.Dispose();
        Player.Dispose();
    }
}

/// <summary>Calls the test's code from a component's per-frame step.</summary>
internal sealed class FrameHook : Component
{
    public Action? Each;
    public Action? Once;

    protected override void OnUpdate()
    {
        Each?.Invoke();
        var once = Once;
        Once = null;
        once?.Invoke();
    }
}
