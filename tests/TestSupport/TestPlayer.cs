using Engine;

namespace TestSupport;

/// <summary>The tests' player: headless and unpaced, a fixed frame step (1/60 s unless given), its log captured.</summary>
public sealed class TestPlayer : IDisposable
{
    public TestPlayer(float step = 1f / 60f, PlayerOptions? options = null)
    {
        Backend = HeadlessBackend.Unpaced(step);
        Player = new EnginePlayer(options ?? new PlayerOptions(), Backend);
        Log = ConsoleLogger.Capture();
    }

    /// <summary>
    /// A player of another execution flow: created on a thread of its own that does not take the calling flow's
    /// player with it, so the calling flow does not have it and may have its own beside it.
    /// </summary>
    public static EnginePlayer InAnotherFlow(PlayerOptions options, IPlayerBackend backend)
    {
        EnginePlayer? player = null;
        var thread = new Thread(() => player = new EnginePlayer(options, backend));
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        return player!;
    }

    public HeadlessBackend Backend { get; }
    public EnginePlayer Player { get; }
    public LogCapture Log { get; }
    public List<string> Trace { get; } = new();

    public IReadOnlyList<string> Errors => Log.Texts(LogLevel.Error);

    /// <summary>Runs one frame.</summary>
    public void Step() => Player.Step();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Player.Step();
    }

    /// <summary><see cref="PlayerSteps.StepUntil"/> on this player.</summary>
    public void StepUntil(Func<bool> done, string what) => Player.StepUntil(done, what);

    public void Dispose()
    {
        Player.Dispose();
        Log.Dispose();
    }
}
