using Engine;

namespace Main_Tests.Fsm;

/// <summary>A headless player stepping a fixed frame time, for tests that need the frame clock or components.</summary>
internal sealed class TestPlayer : IDisposable
{
    public TestPlayer(float step)
    {
        Backend = HeadlessBackend.Unpaced(step);
        Player = new EnginePlayer(new PlayerOptions(), Backend);
    }

    public EnginePlayer Player { get; }
    public HeadlessBackend Backend { get; }

    /// <summary>Runs one frame, so that <see cref="GameTime.DeltaTime"/> is the step until the next one.</summary>
    public void Step() => Player.Step();

    public void Dispose() => Player.Dispose();
}
