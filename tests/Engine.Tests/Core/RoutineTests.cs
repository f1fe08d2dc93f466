/*
 * Runs routines on components inside a real player loop, where waits depend on frames, scaled and
 * unscaled time, and drawing. Hosts start the routines, the tests step the player a counted number
 * of frames, and handles or trace entries show when each one resumed. The later tests cover ends
 * other than normal completion: failure, explicit stop, self-stop, and hiding or destroying the
 * host's object. WaitThen wraps a single wait so that its handle finishes when that wait does.
 */
using System.Collections;
using Engine;

namespace Engine_Tests.Core;

public sealed class RoutineTests
{
    [Fact]
    public void EndOfFrameResumesAfterDrawingInTheSameFrame()
    {
        using var t = new TestPlayer();
        t.Backend.DrawObserver = _ => t.Trace.Add($"draw {GameTime.FrameCount}");
        var host = new SceneObject("h").Attach<Host>();
        host.StartRoutine(Steps());
        t.Frames(3);
        // The routine starts before any frame, hence "start 0". In frame 1 it resumes in the
        // update phase, and its end-of-frame wait ends after that frame's draw, not in frame 2.
        Assert.Equal(["start 0", "update 1", "draw 1", "end 1", "draw 2", "draw 3"], t.Trace);

        IEnumerator Steps()
        {
            t.Trace.Add($"start {GameTime.FrameCount}");
            yield return null;
            t.Trace.Add($"update {GameTime.FrameCount}");
            yield return Wait.EndOfFrame;
            t.Trace.Add($"end {GameTime.FrameCount}");
        }
    }

    [Fact]
    public void ScaledWaitsHoldAtTimeScaleZeroRealWaitsDoNot()
    {
        using var t = new TestPlayer(step: 0.1f);
        var host = new SceneObject("h").Attach<Host>();
        var scaled = host.StartRoutine(WaitThen(Wait.Seconds(0.5f)));
        var real = host.StartRoutine(WaitThen(Wait.RealSeconds(0.5f)));
        GameTime.TimeScale = 0f;
        t.Frames(10);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        // Ten frames of 0.1 s move unscaled time to 1 s while scaled time stays at 0, so the real
        // 0.5 s wait ends and the scaled one has not begun to run down.
        Assert.Equal(0f, GameTime.Time);
        Assert.Equal(1f, GameTime.UnscaledTime, 3);
        GameTime.TimeScale = 1f;
        t.Frames(4);
        // Four frames at normal scale give 0.4 s, short of the 0.5 s wait; the fifth reaches it.
        Assert.False(scaled.IsDone);
        t.Frames(1);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void WaitsOnConditionsOperationsTasksAndOtherRoutines()
    {
        using var t = new TestPlayer();
        var host = new SceneObject("h").Attach<Host>();
        bool flag = false;
        var op = new Pending();
        var tcs = new TaskCompletionSource();
        var inner = host.StartRoutine(WaitThen(Wait.Until(() => flag)));
        var onOp = host.StartRoutine(WaitThen(op));
        var onTask = host.StartRoutine(WaitThen(tcs.Task));
        var onRoutine = host.StartRoutine(WaitThen(inner));
        // The wait is nested: an inner iterator waits on time and the outer one waits on that
        // iterator.
        var nested = host.StartRoutine(WaitThen(WaitThen(Wait.Seconds(0.05f))));
        t.Frames(5);
        Assert.All(new[] { inner, onOp, onTask, onRoutine }, h => Assert.False(h.IsDone));
        Assert.True(nested.IsDone);
        flag = true;
        op.IsDone = true;
        tcs.SetResult();
        t.Frames(1);
        Assert.True(inner.IsDone);
        Assert.True(onOp.IsDone);
        Assert.True(onTask.IsDone);
        // A routine waiting on another may resume a frame after it, so it gets one more frame
        // before being checked.
        t.Frames(1);
        Assert.True(onRoutine.IsDone);
    }

    [Fact]
    public void TimedWaitsResumeInStartOrderAndNeverInTheFrameTheyWereYielded()
    {
        using var t = new TestPlayer(step: 0.1f);
        var obj = new SceneObject("h");
        var host = obj.Attach<Host>();
        // At 0.1 s per frame a wait of 0.25 s ends in frame 3 (0.3 s). All three share that due
        // time, so the trace shows ties resolved in start order.
        foreach (var name in new[] { "a", "b", "c" }) host.StartRoutine(Timed(name, 0.25f));
        host.StartRoutine(Timed("zero", 0f));
        t.Frames(1);
        Assert.Equal(["zero 1"], t.Trace);
        t.Frames(2);
        // The zero wait resumes in frame 1, its plain yield in frame 2 and its second zero wait in
        // frame 3; a zero wait thus costs a frame, like yielding null.
        Assert.Equal(["zero 1", "zero again 3", "a 3", "b 3", "c 3"], t.Trace);
        t.Frames(2);
        // The first five entries were checked above, so the slice holds what frames 4 and 5 added:
        // one frame for the plain yield and one for the zero wait.
        Assert.Equal(["a again 5", "b again 5", "c again 5"], t.Trace[5..]);

        // Started in a component's update, before the routines' turn: a zero wait still takes a frame.
        t.Trace.Clear();
        obj.Attach<StartsInUpdate>().Begin = () => host.StartRoutine(Timed("late", 0f));
        t.Frames(4);
        // Five frames have passed, so Begin runs in the update of frame 6; the zero wait ends in
        // frame 7, and the yield and second wait bring it to frame 9.
        Assert.Equal(["late 7", "late again 9"], t.Trace);

        IEnumerator Timed(string name, float seconds)
        {
            yield return Wait.Seconds(seconds);
            t.Trace.Add($"{name} {GameTime.FrameCount}");
            yield return null;
            yield return Wait.Seconds(0f);
            t.Trace.Add($"{name} again {GameTime.FrameCount}");
        }
    }

    [Fact]
    public void StoppingMostTimedRoutinesLeavesTheRestOnTime()
    {
        using var t = new TestPlayer(step: 0.5f);
        var host = new SceneObject("h").Attach<Host>();
        var handles = new List<RoutineHandle>();
        // Odd entries are due after 2 s, which is four frames of 0.5 s; even ones stay far beyond
        // the test, so early and late due times are mixed in the queue.
        for (int i = 0; i < 200; i++) handles.Add(host.StartRoutine(WaitThen(Wait.Seconds(i % 2 == 0 ? 1000f : 2f))));
        // Stop two in three, enough for the queue to drop the ended entries.
        for (int i = 0; i < 200; i++) if (i % 3 != 0) host.StopRoutine(handles[i]);
        t.Frames(3);
        // At 1.5 s nothing is due yet, so a handle that is done must have been stopped.
        Assert.All(handles, h => Assert.False(h.IsDone && !h.WasStopped));
        t.Frames(1);
        for (int i = 0; i < 200; i++)
        {
            bool stopped = i % 3 != 0, due = i % 2 == 1;
            // For example, 3 was kept and is due, so it is done but not stopped; 6 was kept and
            // still waits; 1 was stopped before it came due.
            Assert.Equal(stopped || due, handles[i].IsDone);
            Assert.Equal(stopped, handles[i].WasStopped);
        }
    }

    [Fact]
    public void FailureEndsOnlyThatRoutine()
    {
        using var t = new TestPlayer();
        var host = new SceneObject("h").Attach<Host>();
        int ticks = 0;
        var failing = host.StartRoutine(Fails());
        var counting = host.StartRoutine(Count());
        t.Frames(3);
        Assert.True(failing.IsDone);
        // The counter adds one after each yield, so three frames give three, including frame 1, in
        // which the other routine failed.
        Assert.Equal(3, ticks);
        Assert.False(counting.IsDone);
        Assert.Single(t.Errors, e => e.Contains("routine broke"));

        IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Count()
        {
            while (true) { yield return null; ticks++; }
        }
    }

    [Fact]
    public void StoppedRoutinesRunNoFurtherStep()
    {
        using var t = new TestPlayer();
        var obj = new SceneObject("h");
        var host = obj.Attach<Host>();
        var other = new SceneObject("other").Attach<Host>();
        var steps = new int[4];
        var byHandle = host.StartRoutine(Count(0));
        var body = Count(1);
        host.StartRoutine(body);
        host.StartRoutine(Count(2));
        var selfStop = other.StartRoutine(StopsItself());
        t.Frames(2);
        host.StopRoutine(byHandle);
        host.StopRoutine(body);
        t.Frames(2);
        // The self-stopping routine finishes the step it stopped in, and no more.
        Assert.Equal([3, 3, 5, 101], steps);
        Assert.True(byHandle.IsDone && byHandle.WasStopped);
        Assert.True(selfStop.IsDone);

        // Hiding the host's object ends its routines; so does destroying it.
        obj.SetShown(false);
        obj.SetShown(true);
        t.Frames(2);
        // Showing the object again does not revive the routine: its count is unchanged after two
        // more frames.
        Assert.Equal(5, steps[2]);

        IEnumerator Count(int slot)
        {
            while (true) { steps[slot]++; yield return null; }
        }
        IEnumerator StopsItself()
        {
            steps[3]++;
            yield return null;
            other.StopAllRoutines();
            steps[3] += 100;
            yield return null;
        }
    }

    [Fact]
    public void FinallyBlocksRunWhenARoutineIsStopped()
    {
        using var t = new TestPlayer();
        var obj = new SceneObject("h");
        var host = obj.Attach<Host>();
        bool cleaned = false;
        host.StartRoutine(Holds());
        t.Frames(1);
        // Destroying the host's object must dispose the suspended iterator, since this endless
        // loop has no other way to reach its finally block.
        obj.Destroy();
        Assert.True(cleaned);

        IEnumerator Holds()
        {
            try { while (true) yield return null; }
            finally { cleaned = true; }
        }
    }

    /// <summary>
    /// Yields one value and ends on resuming, so IsDone on its handle tells whether the wait is
    /// over. The value may be a wait, an operation, a task, a handle or another iterator.
    /// </summary>
    internal static IEnumerator WaitThen(object? wait)
    {
        yield return wait;
    }

    private sealed class StartsInUpdate : Component
    {
        public Action? Begin;

        protected override void OnUpdate()
        {
            var begin = Begin;
            // Cleared before the call, so the routine is started once and not again in later
            // frames.
            Begin = null;
            begin?.Invoke();
        }
    }

    private sealed class Pending : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
