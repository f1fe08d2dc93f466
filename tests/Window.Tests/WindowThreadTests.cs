using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Window;

namespace Window_Tests;

public sealed class WindowThreadTests
{
    [WindowFact]
    public void AWindowOpenedAheadOfItsPlayerRunsTheFramesOnItsOwnThreadAndClosesBeforeRunReturns()
    {
        var backend = new WindowBackend(new WindowOptions { Width = 64, Height = 48, FramesPerSecond = 0, Title = "Window thread test" });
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
    public void PicturesDecodedWhileTheWindowOpensAreDrawnAsTheyAreWithout()
    {
        ScreenImage FirstFrame(bool decodedAhead)
        {
            var backend = new WindowBackend(new WindowOptions { Width = 160, Height = 120, FramesPerSecond = 0, Title = "Window thread test" });
            using var thread = WindowThread.Open(backend);
            using var player = new EnginePlayer(new PlayerOptions { MaxFrames = 1 }, backend);
            var canvas = WindowScene.Canvas();
            Scene.Box(canvas, "logo", Vector2.Zero, new Vector2(750, 1334)).Attach<Image>().TextureName = "Textures/logo.png";
            var hidden = Scene.Box(canvas, "hidden", Vector2.Zero, new Vector2(300, 300));
            hidden.Attach<Image>().TextureName = "Textures/panel.png";
            hidden.SetShown(false);
            ScreenImage? shot = null;
            backend.AfterDraw = _ => shot = WindowBackend.CaptureScreen();
            if (decodedAhead)
            {
                backend.PrepareFirstFrame(player.Roots);
                Assert.Equal(1, backend.PicturesDecodedAhead); // the shown one, not the hidden one
            }
            Assert.Equal(0, thread.Run(player.Run));
            Assert.Equal(0, backend.PicturesDecodedAhead); // taken by the first frame's upload
            return shot ?? throw new InvalidOperationException("The frame drew nothing.");
        }

        var plain = FirstFrame(decodedAhead: false);
        var ahead = FirstFrame(decodedAhead: true);
        Assert.Contains(Enumerable.Range(0, plain.Width), x => plain[x, plain.Height / 2] != (0, 0, 0, 255));
        Assert.Equal(plain.Rgba, ahead.Rgba);
    }

    [WindowFact]
    public void AWindowOpenedAfterAHiddenOneIsShown()
    {
        foreach (bool hide in new[] { true, false })
        {
            var backend = new WindowBackend(new WindowOptions { Width = 64, Height = 48, FramesPerSecond = 0, Hidden = hide, Title = "Window thread test" });
            using var thread = WindowThread.Open(backend);
            using var player = new EnginePlayer(new PlayerOptions { MaxFrames = 1 }, backend);
            bool? hidden = null;
            backend.AfterDraw = _ => hidden = Raylib_cs.Raylib.IsWindowHidden();
            Assert.Equal(0, thread.Run(player.Run));
            Assert.Equal(hide, hidden);
        }
    }

    [WindowFact]
    public void AFailureOfTheLoopComesOutOfRunAndTheWindowIsClosed()
    {
        var backend = new WindowBackend(new WindowOptions { Width = 64, Height = 48, FramesPerSecond = 0, Title = "Window thread test" });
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
