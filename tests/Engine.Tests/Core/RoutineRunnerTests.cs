/*
 * Drives a RoutineRunner by hand, without a player, to pin down when a routine advances. Start
 * runs a routine to its first real wait, and after that Tick checks what it waits for, unless an
 * announced operation resumes it directly. Local iterator methods log their progress, so each
 * assertion shows how far a routine got after a given call. The two fake operations cover both
 * ways of waiting: Operation is only polled, while AnnouncedOperation also calls back. Failures go
 * to a list through FailureReport.
 */
using System.Collections;
using Engine;

namespace Engine_Tests.Core;

public sealed class RoutineRunnerTests
{
    /// <summary>
    /// Has no callback, so a routine waiting on it can go on only when a tick finds IsDone true.
    /// </summary>
    private sealed class Operation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>An operation that says when it completes, as the package manager's do.</summary>
    private sealed class AnnouncedOperation : IAnnouncedOperation
    {
        private readonly List<Action> _waiting = new();
        public bool IsDone { get; private set; }

        public void WhenDone(Action continuation)
        {
            // A continuation handed over after completion runs at once, since no later
            // announcement would be certain to reach it.
            if (IsDone) continuation();
            else _waiting.Add(continuation);
        }

        /// <summary>Done, and announced (announcing can come later, as the manager announces after stepping).</summary>
        public void Complete(bool announce = true)
        {
            // Set before the continuations run, so resumed code that looks at the operation finds
            // it done. With announce false the waiting list is kept, and a second Complete
            // delivers it.
            IsDone = true;
            if (!announce) return;
            // A continuation that calls WhenDone on this operation runs immediately instead of
            // being added, so the list does not change during the loop.
            foreach (var continuation in _waiting) continuation();
            _waiting.Clear();
        }
    }

    private static (RoutineRunner runner, List<Exception> failures) NewRunner()
    {
        var runner = new RoutineRunner();
        var failures = new List<Exception>();
        // Collects reported exceptions so that a test can count them; without a failing routine
        // the list stays empty.
        runner.FailureReport = failures.Add;
        return (runner, failures);
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldAtStartThenOneStepPerTick()
    {
        var (runner, _) = NewRunner();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
            yield return null;
            steps.Add(3);
        }

        var running = runner.Start(Routine());
        Assert.Equal([1], steps);
        runner.Tick();
        Assert.Equal([1, 2], steps);
        Assert.False(running.IsDone);
        runner.Tick();
        Assert.Equal([1, 2, 3], steps);
        // The second tick runs the code after the last yield and reaches the end, so the handle is
        // done and the runner no longer counts the routine.
        Assert.True(running.IsDone);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void RoutineWaitsUntilOperationTaskOrOtherRoutineCompletes()
    {
        var (runner, _) = NewRunner();
        var operation = new Operation();
        var task = new TaskCompletionSource();
        var gate = new Operation();
        var log = new List<string>();
        IEnumerator Other()
        {
            yield return gate;
        }
        IEnumerator Routine(RoutineHandle other)
        {
            yield return operation;
            log.Add("operation");
            yield return task.Task;
            log.Add("task");
            yield return other;
            log.Add("routine");
        }

        // Started first because its handle is what the second routine waits for.
        var other = runner.Start(Other());
        var running = runner.Start(Routine(other));
        runner.Tick();
        runner.Tick();
        Assert.Empty(log);

        operation.IsDone = true;
        runner.Tick();
        // The extra tick shows that the routine is now held by the task and does not run on.
        runner.Tick();
        Assert.Equal(["operation"], log);

        task.SetResult();
        runner.Tick();
        Assert.Equal(["operation", "task"], log);

        gate.IsDone = true;
        // One tick is enough for both: Other finds the gate open and ends, and the routine waiting
        // for its handle resumes in that same tick.
        runner.Tick();
        Assert.True(other.IsDone);
        Assert.Equal(["operation", "task", "routine"], log);
        Assert.True(running.IsDone);
    }

    [Fact]
    public void WhatIsDoneAlreadyIsNoWaitAndAnAnnouncedOperationResumesItsRoutineWhenItCompletes()
    {
        var (runner, _) = NewRunner();
        var first = new AnnouncedOperation();
        var second = new AnnouncedOperation();
        var log = new List<string>();
        IEnumerator Routine()
        {
            // Both of these waits are already over, so Start passes through them and the first log
            // line appears before any tick.
            yield return new Operation { IsDone = true };
            yield return Task.CompletedTask;
            log.Add("past what was done");
            yield return first;
            log.Add("first");
            yield return second;
            log.Add("second");
        }

        var running = runner.Start(Routine());
        Assert.Equal(["past what was done"], log);

        // Done but not yet announced: the tick's check resumes it; the late announcement finds it waiting for the second.
        first.Complete(announce: false);
        runner.Tick();
        Assert.Equal(["past what was done", "first"], log);
        first.Complete();
        Assert.Equal(["past what was done", "first"], log);

        // Announced between ticks: the routine goes on right there, not at the next tick's check.
        second.Complete();
        Assert.Equal(["past what was done", "first", "second"], log);
        Assert.True(running.IsDone);
    }

    [Fact]
    public void EndOfFrameWaitsOneTickAndAConditionUntilItHolds()
    {
        var (runner, _) = NewRunner();
        bool open = false;
        var log = new List<string>();
        IEnumerator Routine()
        {
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
            // The condition is asked again on later ticks: two ticks with open false add nothing,
            // and the first one after it turns true resumes the routine.
            yield return Wait.Until(() => open);
            log.Add("open");
        }

        runner.Start(Routine());
        Assert.Empty(log);
        runner.Tick();
        Assert.Equal(["end of frame"], log);
        runner.Tick();
        runner.Tick();
        Assert.Equal(["end of frame"], log);
        open = true;
        runner.Tick();
        Assert.Equal(["end of frame", "open"], log);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void NestedRoutineRunsInPlaceAndItsParentResumesWhenItEnds()
    {
        var (runner, _) = NewRunner();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
        IEnumerator Outer()
        {
            log.Add("outer 1");
            // Yielding the enumerator itself, without Start, runs Inner as part of this routine.
            // Its end costs no extra tick, so "inner 2" and "outer 2" come from the same one.
            yield return Inner();
            log.Add("outer 2");
        }

        runner.Start(Outer());
        Assert.Equal(["outer 1", "inner 1"], log);
        runner.Tick();
        Assert.Equal(["outer 1", "inner 1", "inner 2", "outer 2"], log);
    }

    [Fact]
    public void FailingRoutineEndsAndIsReportedWhileOthersGoOn()
    {
        var (runner, failures) = NewRunner();
        int ticks = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        IEnumerator Counting()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var failing = runner.Start(Failing());
        runner.Start(Counting());
        runner.Tick();
        runner.Tick();

        Assert.True(failing.IsDone);
        Assert.Equal("step failed", failing.Failure?.Message);
        Assert.Equal("step failed", Assert.Single(failures).Message);
        // One count from Start and one from each of the two ticks, so the failure in the first
        // tick cost the other routine no step.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void StopEndsTheRoutineAndRunsItsFinallyBlocks()
    {
        var (runner, _) = NewRunner();
        var log = new List<string>();
        IEnumerator Inner()
        {
            try { yield return null; log.Add("inner resumed"); }
            finally { log.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); log.Add("outer resumed"); }
            finally { log.Add("outer finally"); }
        }
        IEnumerator StopsItself(Func<RoutineHandle> self)
        {
            try
            {
                yield return null;
                // The handle comes through a function because it exists only once Start has
                // returned. The yield before this line puts off the read until the first tick,
                // when self is assigned.
                runner.Stop(self());
                // A routine that stops itself still runs on to its next yield. Only there does the
                // stop take hold, so the finally block runs and "never" is not logged.
                log.Add("after own stop");
                yield return null;
                log.Add("never");
            }
            finally { log.Add("self finally"); }
        }

        var byHandle = runner.Start(Outer());
        // Outer is suspended inside Inner, so stopping unwinds from the innermost routine
        // outwards, and neither "resumed" line is logged.
        runner.Stop(byHandle);
        Assert.True(byHandle.WasStopped);
        Assert.Equal(["inner finally", "outer finally"], log);

        log.Clear();
        var routine = Outer();
        runner.Start(routine);
        // Stopping by enumerator needs the very instance that was started, hence the local
        // variable; another Outer() call would make a different object.
        runner.Stop(routine);
        Assert.Equal(["inner finally", "outer finally"], log);

        log.Clear();
        RoutineHandle? self = null;
        self = runner.Start(StopsItself(() => self!));
        runner.Tick();
        runner.Tick();
        Assert.Equal(["after own stop", "self finally"], log);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void RoutineStartedDuringATickWaitsForTheNextTick()
    {
        var (runner, _) = NewRunner();
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child 1");
            yield return null;
            log.Add("child 2");
        }
        IEnumerator Parent()
        {
            yield return null;
            // Child runs to its first yield inside this tick, but the tick does not step it a
            // second time.
            runner.Start(Child());
        }

        runner.Start(Parent());
        runner.Tick();
        Assert.Equal(["child 1"], log);
        runner.Tick();
        Assert.Equal(["child 1", "child 2"], log);
    }
}
