/*
 * Covers the device identifier, quitting and screen size as a running player exposes them. The
 * identifier test switches the static persistent folder between two temporary directories, and the
 * quit test lets a component end the run from inside its own update. The screen test sets sizes on
 * the backend and reads them back through ScreenInfo.
 */
using Engine;

namespace Engine_Tests.Core;

public sealed class EnvironmentTests
{
    [Fact]
    public void DeviceIdentifierStaysTheSameAcrossRunsAndLivesInThePersistentFolder()
    {
        using var test = new TestPlayer();
        // The path is static and outlives the test, so the finally block puts it back before
        // deleting the folders.
        var previous = AppEnvironment.PersistentDataPath;
        var first = Directory.CreateTempSubdirectory("device-a-").FullName;
        var second = Directory.CreateTempSubdirectory("device-b-").FullName;
        try
        {
            AppEnvironment.PersistentDataPath = first;
            var id = DeviceInfo.UniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, File.ReadAllText(Path.Combine(first, "device-id")));

            AppEnvironment.PersistentDataPath = second;
            Assert.NotEqual(id, DeviceInfo.UniqueIdentifier);
            AppEnvironment.PersistentDataPath = first;
            // Returning to the first folder gives the first identifier again, so the value follows
            // the folder in use and is not held from the previous read.
            Assert.Equal(id, DeviceInfo.UniqueIdentifier);

            // A damaged file is replaced by a fresh identifier, not handed out.
            File.WriteAllText(Path.Combine(second, "device-id"), "garbage");
            AppEnvironment.PersistentDataPath = second;
            Assert.Matches("^[0-9a-f]{32}$", DeviceInfo.UniqueIdentifier);
        }
        finally
        {
            AppEnvironment.PersistentDataPath = previous;
            Directory.Delete(first, true);
            Directory.Delete(second, true);
        }
    }

    [Fact]
    public void QuitEndsTheRunWithItsExitCodeAndRaisesQuittingOnce()
    {
        using var t = new TestPlayer();
        int quitting = 0;
        t.Player.Quitting += () => quitting++;
        var obj = new SceneObject("quitter");
        obj.Attach<QuitsOnThirdFrame>();
        // Run blocks until the component quits in frame 3, then returns the code passed to Quit
        // and has already destroyed the scene.
        Assert.Equal(7, t.Player.Run());
        Assert.Equal(3, GameTime.FrameCount);
        Assert.Equal(1, quitting);
        Assert.True(obj.IsDestroyed);
        t.Player.Dispose();
        // Disposing after a finished run must not raise Quitting a second time.
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void ScreenSizeComesFromTheBackend()
    {
        using var t = new TestPlayer();
        t.Backend.ScreenWidth = 720;
        t.Backend.ScreenHeight = 1280;
        Assert.Equal((720, 1280), (ScreenInfo.Width, ScreenInfo.Height));
    }

    private sealed class QuitsOnThirdFrame : Component
    {
        protected override void OnUpdate()
        {
            if (GameTime.FrameCount == 3) AppEnvironment.Quit(7);
        }
    }
}
