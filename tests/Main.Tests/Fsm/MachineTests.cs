/*
 * Pins the basic rules of Machine and State: start, tick, transition, pause, stop and restart. A
 * test builds a small tree of states by passing each one its parent, subscribes a Journal or
 * counters, starts the machine and ticks it by hand. A tick has three steps: it checks transitions
 * and exits the sources of those that fire, then runs the actions, then ends finished transitions
 * and enters their targets. A transition without _onTransition therefore goes through steps one
 * and three of the same tick.
 */
using Engine;
using fsm;

namespace Main_Tests.Fsm;

public sealed class MachineTests
{
    [Fact]
    public void ExclusiveStartCallsOnStartThenEntersTheInitialStateFromTheStartState()
    {
        var m = new Machine();
        var a = new State("A", m);
        // B is added second and is not entered, since the first child added serves as the initial
        // state.
        var b = new State("B", m);
        var journal = new Journal();
        m.onStart += () => journal.Add("start");
        journal.Watch(a, b);

        m.Start();

        Assert.Equal(MachineState.Running, m.machineState);
        Assert.Equal(new[] { "start", "enter A from fsm_start" }, journal.Lines);
        Assert.Equal(new[] { a }, m.currentStates);
        Assert.Null(m.startState.parent);
    }

    [Fact]
    public void ParallelStartEntersEveryChildInOrderTopDown()
    {
        var m = new Machine { mode = Mode.Parallel };
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var b = new State("B", m);
        var journal = new Journal();
        journal.Watch(a, a1, b);

        m.Start();

        // The order goes depth first: A's child is entered before A's sibling B, and each gets the
        // start state as its source.
        Assert.Equal(new[] { "enter A from fsm_start", "enter A1 from fsm_start", "enter B from fsm_start" }, journal.Lines);
        Assert.Equal(new[] { a, b }, m.currentStates);
        Assert.Equal(new[] { a1 }, a.currentStates);
    }

    [Fact]
    public void ParallelChildEntersAllItsChildren()
    {
        var m = new Machine();
        // The mode belongs to each state, so a parallel state can sit under an exclusive machine.
        var p = new State("P", m) { mode = Mode.Parallel };
        var x = new State("X", p);
        var y = new State("Y", p);
        m.Start();
        Assert.Equal(new[] { x, y }, p.currentStates);
        Assert.True(m.IsInChildState(y));
    }

    [Fact]
    public void MissingInitialStatesAreReported()
    {
        var m = new Machine();
        using var log = ConsoleLogger.Capture();
        m.Start();
        // A missing initial state is logged as an error but does not keep the machine from
        // running.
        Assert.Equal(MachineState.Running, m.machineState);
        Assert.Empty(m.currentStates);

        var m2 = new Machine();
        var a = new State("A", m2);
        var a1 = new State("A1", a);
        // Adding A1 made it the initial state, so this must come after the child is created.
        a.initState = null;
        m2.Start();
        Assert.Equal(new[] { a }, m2.currentStates);
        Assert.Empty(a.currentStates);
        Assert.Equal(new[]
        {
            "FSM error: can't find initial state in fsm_state_machine",
            "FSM error: can't find initial state in A",
        }, log.Texts(LogLevel.Error));
        _ = a1;
    }

    [Fact]
    public void TransitionExitsBottomUpAndEntersTheTargetFromTheSource()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var a1x = new State("A1x", a1);
        _ = new State("A2", a);
        var b = new State("B", m);
        var b1 = new State("B1", b);
        var t = a.Add<Transition>(b, _onCheck: () => true);
        var journal = new Journal();
        journal.Watch(a, a1, a1x, b, b1);
        t.onStart += () => journal.Add("start");
        t.onEnd += () => journal.Add("end");
        b.onFadeIn += tr => journal.Add("fade in " + tr.target!.name);

        m.Start();
        // Drops the entries logged by Start, leaving only what the tick does.
        journal.Clear();
        m.Tick();

        // The source's subtree is exited from the deepest state upwards before onStart; the
        // fade-in comes next, and the target is entered from the top down only after onEnd.
        Assert.Equal(new[]
        {
            "exit A1x to B", "exit A1 to B", "exit A to B", "start", "fade in B", "end", "enter B from A", "enter B1 from A",
        }, journal.Lines);
        Assert.Equal(new[] { b }, m.currentStates);
        Assert.Empty(a.currentStates);
        Assert.False(m.inTransition);
        Assert.Null(m.currentTransition);
    }

    [Fact]
    public void FirstPassingTransitionWinsAndLaterChecksAreNotCalled()
    {
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        var c = new State("C", m);
        var checks = new List<string>();
        // Checks run in the order in which the transitions were added, so this failing one lets
        // the scan go on to the second, and the third is not reached.
        a.Add<Transition>(c, _onCheck: () => { checks.Add("first"); return false; });
        a.Add<Transition>(b, _onCheck: () => { checks.Add("second"); return true; });
        a.Add<Transition>(c, _onCheck: () => { checks.Add("third"); return true; });

        m.Start();
        m.Tick();

        Assert.Equal(new[] { "first", "second" }, checks);
        Assert.Equal(new[] { b }, m.currentStates);
    }

    [Fact]
    public void TransitionsBelowAStateInTransitionAreNotChecked()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var a2 = new State("A2", a);
        int innerChecks = 0;
        a1.Add<Transition>(a2, _onCheck: () => { innerChecks++; return false; });
        bool release = false;
        // A transition running among the machine's children blocks checks further down.
        var b = new State("B", m);
        b.Add<Transition>(a, _onCheck: () => true, _onTransition: () => release);

        m.Start();
        m.Tick();
        // A has no transition of its own yet, so the scan goes down to A1 and calls its check
        // once.
        Assert.Equal(1, innerChecks);

        // Added only now, since in the first tick it would have moved the machine away from A.
        a.Add<Transition>(b, _onCheck: () => true);
        m.Tick(); // A -> B ends at once
        m.Tick(); // B -> A fires and waits
        Assert.True(m.inTransition);
        // Read after the transition has started waiting, so only the checks of the next tick are
        // compared.
        int before = innerChecks;
        m.Tick();
        Assert.Equal(before, innerChecks);
        release = true;
        m.Tick();
        // The transition from A to B passes whenever it is checked, but A is entered at the end of
        // this tick, after the scan, so the machine is still in A.
        Assert.Equal(new[] { a }, m.currentStates);
        Assert.Equal(new[] { a1 }, a.currentStates);
    }

    [Fact]
    public void ActionsRunTopDownOnEveryTickWhileCurrent()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var b = new State("B", m);
        var journal = new Journal();
        // A Machine is itself a State, so its own action can be watched too, and it runs first.
        journal.WatchActions(m, a, a1, b);
        bool go = false;
        a.Add<Transition>(b, _onCheck: () => go);

        m.Start();
        m.Tick();
        Assert.Equal(new[] { "action fsm_state_machine", "action A", "action A1" }, journal.Lines);

        // In the tick in which a transition fires, the source is exited and the target not yet entered.
        journal.Clear();
        go = true;
        m.Tick();
        Assert.Equal(new[] { "action fsm_state_machine" }, journal.Lines);
        // B is entered in the last step of the tick, so its action would first run in the next
        // one.
        Assert.Equal(new[] { b }, m.currentStates);
    }

    [Fact]
    public void StopFromAnActionIsDeferredUntilTheTickEnds()
    {
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        var b1 = new State("B1", b);
        var journal = new Journal();
        journal.Watch(a, b, b1);
        int stops = 0;
        m.onStop += () => stops++;
        var t = a.Add<Transition>(b, _onCheck: () => true);
        t.onEnd += () => journal.Add("end");
        // The machine's action runs in the second step, after the transition has fired and before
        // it ends, so the stop request falls between the two.
        m.onAction += _ =>
        {
            m.Stop();
            journal.Add("stop asked: " + m.machineState);
        };

        m.Start();
        journal.Clear();
        m.Tick();

        // The transition fired in step 1 still ends, and its target is entered, in step 3.
        Assert.Equal(new[] { "exit A to B", "stop asked: Stopping", "end", "enter B from A", "enter B1 from A" }, journal.Lines);
        Assert.Equal(1, stops);
        Assert.Equal(MachineState.Stopped, m.machineState);
        Assert.False(m.isUpdating);
        Assert.Empty(m.currentStates);
        // B and B1 were entered and then cleared by the deferred stop; the journal has no exit
        // lines for them.
        Assert.Empty(b.currentStates);
    }

    [Fact]
    public void StopOutsideATickClearsWithoutExitHandlers()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var journal = new Journal();
        journal.Watch(a, a1);
        m.onStop += () => journal.Add("stop");
        m.Start();
        journal.Clear();

        m.Stop();
        // The second call finds the machine stopped already, so onStop must not be called again.
        m.Stop();

        // Stop clears the current states at both levels without calling onExit, so cleanup placed
        // in exit handlers does not run here.
        Assert.Equal(new[] { "stop" }, journal.Lines);
        Assert.Equal(MachineState.Stopped, m.machineState);
        Assert.Empty(m.currentStates);
        Assert.Empty(a.currentStates);
    }

    [Fact]
    public void PausedAndStoppedMachinesIgnoreTicks()
    {
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        int calls = 0;
        m.onAction += _ => calls++;
        a.onAction += _ => calls++;
        a.Add<Transition>(b, _onCheck: () => { calls++; return true; });

        // Not started yet, so neither actions nor checks are called.
        m.Tick();
        Assert.Equal(0, calls);

        m.Start();
        m.Pause();
        Assert.Equal(MachineState.Paused, m.machineState);
        m.Tick();
        m.Start(); // a paused machine ignores Start
        Assert.Equal(0, calls);
        // Start left the paused machine as it was: A is listed once and no action has run.
        Assert.Equal(new[] { a }, m.currentStates);

        m.Resume();
        Assert.Equal(MachineState.Running, m.machineState);
        m.Tick();
        // Pausing kept A current, so the first tick after Resume goes on from there and fires A's
        // transition.
        Assert.Equal(new[] { b }, m.currentStates);
    }

    [Fact]
    public void ResumeOfAStoppedMachineRunsWithNoCurrentState()
    {
        var m = new Machine();
        _ = new State("A", m);
        // Resume only sets the machine running; unlike Start it does not enter the initial state.
        m.Resume();
        Assert.Equal(MachineState.Running, m.machineState);
        Assert.Empty(m.currentStates);
        m.Start(); // only a stopped machine starts
        Assert.Empty(m.currentStates);
    }

    [Fact]
    public void RestartOutsideATickStopsThenStarts()
    {
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        var journal = new Journal();
        journal.Watch(a, b);
        m.onStart += () => journal.Add("start");
        m.onStop += () => journal.Add("stop");
        a.Add<Transition>(b, _onCheck: () => true);
        m.Start();
        m.Tick();
        // The machine is in B by now, so the restart has to bring it back to A.
        journal.Clear();

        m.Restart();

        // There is no exit line for B, since the stop part of a restart clears the states without
        // exit handlers.
        Assert.Equal(new[] { "stop", "start", "enter A from fsm_start" }, journal.Lines);
        Assert.Equal(new[] { a }, m.currentStates);
    }

    [Fact]
    public void IsInChildStateLooksThroughCurrentStatesAndOptionallyTheRunningTarget()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var b = new State("B", m);
        bool done = false;
        a.Add<Transition>(b, _onCheck: () => true, _onTransition: () => done);

        m.Start();
        Assert.True(m.IsInChildState(a1));
        Assert.False(m.IsInChildState(b));

        m.Tick();
        // B is not current yet and is found only as the target of the waiting transition; A1 is no
        // longer found because A was exited when the transition fired.
        Assert.True(m.IsInChildState(b));
        Assert.False(m.IsInChildState(b, containsTransTarget: false));
        Assert.False(m.IsInChildState(a1));
        done = true;
        m.Tick();
        // The transition has ended, so B is now current and is found without counting targets.
        Assert.True(m.IsInChildState(b, false));
    }

    [Fact]
    public void FinalStateIsAnOrdinaryStateWithAnEnterHandler()
    {
        var m = new Machine();
        var a = new State("A", m);
        var end = new FinalState("End", m);
        a.Add<Transition>(end, _onCheck: () => true);
        var entered = new List<string>();
        end.onEnter += (from, _) => entered.Add(from.name);
        // A new FinalState already has an enter handler, so the handler above is added beside it
        // and both stay subscribed.
        Assert.NotNull(new FinalState("F").onEnter);

        m.Start();
        m.Tick();

        Assert.Equal(new[] { "A" }, entered);
        Assert.Equal(new State[] { end }, m.currentStates);
    }
}
