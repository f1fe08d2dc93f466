/*
 * Checks that a warmed-up player steps 100 frames without allocating managed memory, under a load
 * of 1000 updating components, 1000 sleeping routines and two routines that resume again and
 * again.
 */
using System.Collections;
using Engine;

namespace Engine_Tests.Core;

public sealed class SteadyFrameTests
{
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var t = new TestPlayer();
        var root = new SceneObject("root");
        for (int i = 0; i < 1000; i++) new SceneObject("o", root).Attach<Busy>();
        var host = root.Attach<Host>();
        for (int i = 0; i < 1000; i++) host.StartRoutine(Sleeps());
        host.StartRoutine(EveryFrame());
        host.StartRoutine(EveryEndOfFrame());
        // Lets first-time work such as starting routines and growing lists happen before the
        // measurement.
        t.Frames(20);

        // The counter covers the current thread, which is the one that steps the player.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Empty(t.Errors);

        static IEnumerator Sleeps()
        {
            // Far longer than the 120 frames, about two seconds, so these routines stay asleep
            // throughout.
            yield return Wait.Seconds(1e6f);
        }
        static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
        static IEnumerator EveryEndOfFrame()
        {
            while (true) yield return Wait.EndOfFrame;
        }
    }

    private sealed class Busy : Component
    {
        private int _ticks;
        protected override void OnUpdate() => _ticks++;
        protected override void OnLateUpdate() => _ticks--;
    }
}
