/*
 * Runs the engine without a display for tests, and supplies components that tests attach to scene
 * objects. A test constructs the player, advances it with Frames, reads Errors or Log, then
 * disposes it. Recorder appends to the list held in its static Trace, so a test has to set that
 * first or the calls go unrecorded.
 */
using Engine;

namespace Engine_Tests.Core;

/// <summary>An unpaced headless player stepping 1/60 s per frame, with the log captured.</summary>
internal sealed class TestPlayer : IDisposable
{
    public TestPlayer(float step = 1f / 60f, PlayerOptions? options = null)
    {
        Backend = HeadlessBackend.Unpaced(step);
        Player = new EnginePlayer(options ?? new PlayerOptions(), Backend);
        Log = ConsoleLogger.Capture();
        // TimeScale is static, so a value left by an earlier test could otherwise carry into this
        // one.
        GameTime.TimeScale = 1f;
    }

    public HeadlessBackend Backend { get; }
    public EnginePlayer Player { get; }
    public LogCapture Log { get; }
    public List<string> Trace { get; } = new();

    public IReadOnlyList<string> Errors => Log.Texts(LogLevel.Error);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Player.Step();
    }

    public void Dispose()
    {
        // The player goes first, so that whatever it logs while shutting down still reaches the
        // capture.
        Player.Dispose();
        Log.Dispose();
    }
}

/// <summary>Records its life-cycle calls into a shared trace as "name:call".</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Async-local, so tests running in parallel do not write into one another's lists.
    /// </summary>
    private static readonly AsyncLocal<List<string>?> s_trace = new();

    /// <summary>The trace of the calling test.</summary>
    public static List<string>? Trace { get => s_trace.Value; set => s_trace.Value = value; }
    public string Tag = "";

    private string Me => Tag.Length > 0 ? Tag : Owner.Name;
    protected override void OnCreated() => Trace?.Add($"{Me}:created");
    protected override void OnEnabled() => Trace?.Add($"{Me}:enabled");
    protected override void OnFirstFrame() => Trace?.Add($"{Me}:first");
    protected override void OnUpdate() => Trace?.Add($"{Me}:update");
    protected override void OnLateUpdate() => Trace?.Add($"{Me}:late");
    protected override void OnDisabled() => Trace?.Add($"{Me}:disabled");
    protected override void OnDestroyed() => Trace?.Add($"{Me}:destroyed");
}

/// <summary>A component that only hosts routines.</summary>
internal sealed class Host : Component
{
}
