using Engine;
using Engine.Window;

namespace Window_Tests;

public sealed class WindowThreadTests
{
    [WindowFact]
    public void AWindowOpenedAheadOfItsPlayerRunsTheFramesOnItsOwnThreadAndClosesBeforeRunReturns()
    {
        var backend = new WindowBackend(new WindowOptions { Width = 64, Height = 48, FramesPerSecond = 0, Hidden = true, Title = "Window thread test" });
        using var thread = WindowThread.Open(backend);
        // Made ready here while the window opens, as the application makes its first scene.
        using var player = new EnginePlayer(new PlayerOptions { MaxFrames = 3 }, backend);
        WindowScene.Canvas();
        var drawnOn = new List<int>();
        backend.AfterDraw = _ => drawnOn.Add(Environment.CurrentManagedThreadId);

        int exitCode = thread.Run(player.Run);

        Assert.Equal(0, exitCode);
        Assert.Equal(3, player.FrameCount);
        Assert.NotEmpty(drawnOn);
        Assert.All(drawnOn, id => Assert.NotEqual(Environment.CurrentManagedThreadId, id));
        Assert.Single(drawnOn.Distinct());
        Assert.False(backend.IsOpen);
    }

    [WindowFact]
    public void AFailureOfTheLoopComesOutOfRunAndTheWindowIsClosed()
    {
        var backend = new WindowBackend(new WindowOptions { Width = 64, Height = 48, FramesPerSecond = 0, Hidden = true, Title = "Window thread test" });
        using var thread = WindowThread.Open(backend);
        using var player = new EnginePlayer(new PlayerOptions(), backend);

        var failure = Assert.Throws<InvalidOperationException>(() => thread.Run(() =>
        {
            player.Step();
            throw new InvalidOperationException("the loop broke");
        }));

        Assert.Equal("the loop broke", failure.Message);
        Assert.False(backend.IsOpen);
    }
}
