/*
 * Sets up what a Kit test needs around a player; create it before touching GameTime or the static
 * registry, which work on the current player.
 */
using Engine;

namespace Kit_Tests;

/// <summary>An unpaced headless player stepping 0.1 s per frame, with the log captured.</summary>
internal sealed class TestPlayer : IDisposable
{
    public TestPlayer(float step = 0.1f)
    {
        Backend = HeadlessBackend.Unpaced(step);
        Player = new EnginePlayer(new PlayerOptions(), Backend);
        Log = ConsoleLogger.Capture();
        GameTime.TimeScale = 1f;
    }

    public HeadlessBackend Backend { get; }
    public EnginePlayer Player { get; }
    public LogCapture Log { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Player.Step();
    }

    public void Dispose()
    {
        Player.Dispose();
        // Disposed after the player, so that lines logged during its shutdown are still captured.
        Log.Dispose();
    }
}
