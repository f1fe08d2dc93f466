/*
 * Checks that the singleton registry lives and ticks with the current player: singletons update
 * once per frame, are removed when the player is disposed, and do not carry over to the next
 * player. The routine tests step a 0.1 s clock by hand and read the frame number at which each
 * wait ended. A routine that throws is expected in the error log, not as an exception out of the
 * step.
 */
using System.Collections;
using Engine;
using Kit;

namespace Kit_Tests;

public sealed class SingletonRegistryTests
{
    private sealed class FrameCounter : ISingleton
    {
        /// <summary>
        /// Frame numbers instead of a plain count, so that a doubled tick and a skipped frame both
        /// show.
        /// </summary>
        public readonly List<int> Frames = new();
        public bool Destroyed;
        public void OnCreate(object? createParam) { }
        public void OnUpdate() => Frames.Add(GameTime.FrameCount);
        public void OnRemoved() => Destroyed = true;
    }

    [Fact]
    public void RegistryTicksOncePerFrameWithTheRunningPlayer()
    {
        FrameCounter earlier;
        using (var first = new TestPlayer(0.1f))
        {
            SingletonRegistry.Initialize();
            // The second call must not hook the registry up again, or each frame would appear
            // twice in Frames.
            SingletonRegistry.Initialize();
            earlier = SingletonRegistry.CreateSingleton<FrameCounter>();
            first.Frames(3);
            Assert.Equal([1, 2, 3], earlier.Frames);
            Assert.True(SingletonRegistry.IsInitialized);
        }
        // A player's singletons end with it.
        Assert.True(earlier.Destroyed);

        using var second = new TestPlayer(0.1f);
        Assert.False(SingletonRegistry.IsInitialized);
        Assert.False(SingletonRegistry.Contains<FrameCounter>());
        SingletonRegistry.Initialize();

        var current = SingletonRegistry.CreateSingleton<FrameCounter>();
        second.Frames(2);
        Assert.Equal([1, 2, 3], earlier.Frames);
        Assert.Equal([1, 2], current.Frames);
    }

    [Fact]
    public void RoutinesOnTheRegistryWaitForTimeAndConditions()
    {
        using var t = new TestPlayer(step: 0.1f);
        SingletonRegistry.Initialize();
        var log = new List<string>();
        bool ready = false;
        IEnumerator Routine()
        {
            // Started in frame 1 at 0.1 s, the wait is due at 0.35 s and ends in frame 4 (0.4 s).
            // The real wait then runs from 0.4 s to 0.55 s and ends in frame 6.
            yield return Wait.Seconds(0.25f);
            log.Add($"scaled {GameTime.FrameCount}");
            yield return Wait.RealSeconds(0.15f);
            log.Add($"real {GameTime.FrameCount}");
            yield return Wait.Until(() => ready);
            log.Add($"condition {GameTime.FrameCount}");
        }

        t.Frames(1);
        var running = SingletonRegistry.StartRoutine(Routine());
        t.Frames(3);
        Assert.Equal(["scaled 4"], log);

        // Scaled time stands still from here on, so the second wait can end only if it counts
        // unscaled time.
        GameTime.TimeScale = 0f;
        t.Frames(2);
        Assert.Equal(["scaled 4", "real 6"], log);
        t.Frames(2);
        ready = true;
        t.Frames(1);
        Assert.Equal(["scaled 4", "real 6", "condition 9"], log);
        Assert.True(running.IsDone);
    }

    [Fact]
    public void FailingRoutineGoesToTheUnhandledFailureReport()
    {
        using var t = new TestPlayer(0.1f);
        SingletonRegistry.Initialize();
        IEnumerator Failing()
        {
            // Moves the throw out of the StartRoutine call and into a later frame.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        SingletonRegistry.StartRoutine(Failing());
        t.Frames(2);

        Assert.Contains(t.Log.Texts(LogLevel.Error), line => line.Contains("routine broke"));
    }
}
