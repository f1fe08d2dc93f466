/*
 * Checks that awaiting frames, delays, conditions and foreign tasks fits into the player's frame
 * loop. The tests step the player by hand and look at task states or at a shared trace between
 * steps. Continuations are expected on the main thread, after component updates and before the
 * late phase. Failures of forgotten tasks are expected in UnhandledFailures.Reported and in the
 * player's error log.
 */
using Engine;

namespace Engine_Tests.Core;

public sealed class FrameTaskTests
{
    [Fact]
    public void AwaitResumesOnTheMainThreadInTheUpdatePhase()
    {
        using var t = new TestPlayer();
        int mainThread = Environment.CurrentManagedThreadId;
        var host = new SceneObject("h").Attach<PhaseProbe>();
        host.Trace = t.Trace;
        Task? run = null;
        var fromOtherThread = new TaskCompletionSource();
        // Starting Body inside an update runs it to its first await at once, which puts "begin 1"
        // between "update 1" and "late 1".
        host.OnUpdateOnce = () => run = Body();
        t.Frames(2);
        var worker = new Thread(() => fromOtherThread.SetResult());
        worker.Start();
        // Joining makes sure the result is set before frame 3 begins; the continuation still waits
        // for that frame and runs on the main thread.
        worker.Join();
        t.Frames(3);
        Assert.NotNull(run);
        Assert.True(run!.IsCompletedSuccessfully, run.Exception?.ToString());
        Assert.Equal([
            "update 1", "begin 1", "late 1",
            "update 2", "after next frame 2 main=True", "late 2",
            "update 3", "after other thread 3 main=True", "late 3",
            "update 4", "late 4",
            "update 5", "after 2 frames 5", "late 5",
        ], t.Trace);

        async Task Body()
        {
            t.Trace.Add($"begin {GameTime.FrameCount}");
            await FrameTasks.NextFrame();
            t.Trace.Add($"after next frame {GameTime.FrameCount} main={Environment.CurrentManagedThreadId == mainThread}");
            await fromOtherThread.Task;
            t.Trace.Add($"after other thread {GameTime.FrameCount} main={Environment.CurrentManagedThreadId == mainThread}");
            // Asked for in frame 3, a wait of 2 frames ends in frame 5, so frame 4 shows no entry
            // from Body.
            await FrameTasks.Frames(2);
            t.Trace.Add($"after 2 frames {GameTime.FrameCount}");
        }
    }

    [Fact]
    public void DelaysUseUnscaledTimeAndHonourCancellation()
    {
        using var t = new TestPlayer(step: 0.1f);
        // With scaled time frozen, the delay can finish only if it counts unscaled time: 0.2 s
        // after two frames is short of 250 ms, 0.3 s after three is past it.
        GameTime.TimeScale = 0f;
        var delay = FrameTasks.DelayMs(250);
        using var cts = new CancellationTokenSource();
        var cancelled = FrameTasks.Until(() => false, cts.Token);
        bool ready = false;
        var until = FrameTasks.Until(() => ready);
        t.Frames(2);
        Assert.False(delay.IsCompleted);
        t.Frames(1);
        Assert.True(delay.IsCompletedSuccessfully);
        cts.Cancel();
        // Cancelling completes the wait at once, without a frame, whereas a condition that has
        // become true is noticed in the next frame.
        Assert.True(cancelled.IsCanceled);
        ready = true;
        Assert.False(until.IsCompleted);
        t.Frames(1);
        Assert.True(until.IsCompletedSuccessfully);
    }

    [Fact]
    public void FrameWaitsAskedForFromAnotherThreadStillCompleteOnTime()
    {
        using var t = new TestPlayer();
        t.Frames(1);
        Task? wait = null;
        var worker = new Thread(() => wait = FrameTasks.Frames(2));
        worker.Start();
        worker.Join();
        t.Frames(1);
        // The wait was requested after frame 1, so frame 2 is its first frame and frame 3 its
        // second.
        Assert.False(wait!.IsCompleted);
        t.Frames(1);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void ForgottenFailuresAndNegativeDelaysGoToTheReport()
    {
        using var t = new TestPlayer();
        var reported = new List<Exception>();
        Action<Exception> observe = reported.Add;
        UnhandledFailures.Reported += observe;
        try
        {
            // A negative delay yields a failed task instead of throwing at the call, and
            // forgetting a task that has already failed reports it immediately, before any frame.
            FrameTasks.DelayMs(-5).Forget();
            Assert.Single(reported);
            Assert.IsType<ArgumentOutOfRangeException>(reported[0]);

            // Posting starts Fails within the player's frames; it then throws one frame later, and
            // three frames leave room for both steps.
            t.Player.Context.Post(_ => Fails().Forget(), null);
            using var cts = new CancellationTokenSource();
            // A cancelled task is forgotten too, but the count of two below shows that
            // cancellation is not reported as a failure.
            FrameTasks.NextFrame(cts.Token).Forget();
            cts.Cancel();
            t.Frames(3);
            Assert.Equal(2, reported.Count);
            Assert.Equal("late failure", reported[1].Message);
            Assert.Equal(2, t.Errors.Count(e => e.StartsWith("Unhandled failure:")));
            Assert.All(t.Errors, e => Assert.DoesNotContain('\n', e));
        }
        finally
        {
            // The event is static, so a handler left behind would keep collecting failures from
            // other tests.
            UnhandledFailures.Reported -= observe;
        }

        static async Task Fails()
        {
            await FrameTasks.NextFrame();
            throw new InvalidOperationException("late failure");
        }
    }

    private sealed class PhaseProbe : Component
    {
        public List<string> Trace = new();
        public Action? OnUpdateOnce;

        protected override void OnUpdate()
        {
            Trace.Add($"update {GameTime.FrameCount}");
            var once = OnUpdateOnce;
            // Cleared before the call, so the action runs once even if it throws, and an action it
            // sets for the next update is kept.
            OnUpdateOnce = null;
            once?.Invoke();
        }

        protected override void OnLateUpdate() => Trace.Add($"late {GameTime.FrameCount}");
    }
}
