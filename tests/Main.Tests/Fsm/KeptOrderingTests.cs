/*
 * Pins the results of the tick order where they are least expected: several transitions at once,
 * transitions that outlive an exit or a stop, and starts made during a tick. Most checks here are
 * one-shot: they return a captured flag and clear it, so that a transition fires in one known tick
 * only. Waiting transitions are held open by a release flag returned from _onTransition. The
 * assertions compare whole lists, so order and repeated entries count.
 */
using fsm;

namespace Main_Tests.Fsm;

/// <summary>Pins ordering behaviour that game code may rely on, including the less obvious consequences of the scan rules.</summary>
public sealed class KeptOrderingTests
{
    [Fact]
    public void EveryTransitionFiredUnderAParallelStateInOneTickTakesEffectInOrder()
    {
        var m = new Machine { mode = Mode.Parallel };
        var a = new State("A", m);
        var b = new State("B", m);
        var c = new State("C", m);
        var x = new State("X", m);
        var z = new State("Z", m);
        int bChecks = 0;
        bool once = true;
        // A only reads the flag and C, checked later, clears it, so both fire in the first tick
        // and neither fires again.
        a.Add<Transition>(x, _onCheck: () => once);
        b.Add<Transition>(b, _onCheck: () => { bChecks++; return false; });
        c.Add<Transition>(z, _onCheck: () => { bool fire = once; once = false; return fire; });
        var journal = new Journal();
        journal.Watch(a, b, c, x, z);

        m.Start();
        journal.Clear();
        m.Tick();

        // The child behind the exited one is still checked, and both fired transitions enter their targets in firing order.
        Assert.Equal(1, bChecks);
        Assert.Equal(new[] { "exit A to X", "exit C to Z", "enter X from A", "enter Z from C" }, journal.Lines);
        // X and Z are listed twice although their enter handlers ran once each, so currentStates
        // can hold the same state more than once.
        Assert.Equal(new[] { b, x, z, x, z }, m.currentStates);
        Assert.False(m.inTransition);
        Assert.Null(m.currentTransition);
    }

    [Fact]
    public void ParallelTransitionsThatTakeTimeEachEndOnTheirOwnTick()
    {
        var m = new Machine { mode = Mode.Parallel };
        var a = new State("A", m);
        var b = new State("B", m);
        // Has no parent and so lies outside the machine; a target is added to the current states
        // of its own parent, here Targets, and not to those of the machine.
        var targets = new State("Targets");
        var x = new State("X", targets);
        var y = new State("Y", targets);
        bool fire = true, releaseA = false, releaseB = false;
        var ax = a.Add<Transition>(x, _onCheck: () => fire, _onTransition: () => releaseA);
        // Checked after A's transition, so clearing the flag here still lets both fire in the
        // first tick.
        b.Add<Transition>(y, _onCheck: () => { bool f = fire; fire = false; return f; }, _onTransition: () => releaseB);

        m.Start();
        m.Tick();
        Assert.Same(ax, m.currentTransition);
        Assert.True(m.IsInChildState(x));
        // Y counts as a child only as the target of a running transition, even though
        // currentTransition is the other one.
        Assert.True(m.IsInChildState(y));
        Assert.False(m.IsInChildState(y, containsTransTarget: false));

        releaseB = true;
        m.Tick(); // the later transition ends first; the earlier one keeps running
        Assert.True(m.inTransition);
        Assert.Same(ax, m.currentTransition);
        Assert.Equal(new[] { y }, targets.currentStates);
        // Y's transition has ended, and Y is current under Targets, which the machine does not
        // contain.
        Assert.False(m.IsInChildState(y));

        releaseA = true;
        m.Tick();
        Assert.False(m.inTransition);
        Assert.Null(m.currentTransition);
        // The order follows the ends of the transitions, not their starts: B's was released one
        // tick earlier.
        Assert.Equal(new[] { y, x }, targets.currentStates);
    }

    [Fact]
    public void ExitLeavesARunningInnerTransitionWhichResumesOnReEntry()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var a2 = new State("A2", a);
        var b = new State("B", m);
        bool startInner = true, releaseInner = false, goB = false, goA = false;
        // Fires once and then waits for releaseInner, which keeps it running while A is left and
        // entered again.
        var inner = a1.Add<Transition>(a2, _onCheck: () => { bool s = startInner; startInner = false; return s; }, _onTransition: () => releaseInner);
        a.Add<Transition>(b, _onCheck: () => goB);
        b.Add<Transition>(a, _onCheck: () => goA);

        m.Start();
        m.Tick(); // A1 -> A2 starts and waits
        Assert.Same(inner, a.currentTransition);

        goB = true;
        m.Tick(); // A -> B: A's current states are cleared, its running transition is not
        goB = false;
        Assert.Equal(new[] { b }, m.currentStates);
        Assert.Empty(a.currentStates);
        Assert.True(a.inTransition);
        Assert.Same(inner, a.currentTransition);

        goA = true;
        m.Tick(); // B -> A: A enters its initial state again
        goA = false;
        Assert.Equal(new[] { a1 }, a.currentStates);

        releaseInner = true;
        m.Tick(); // the old transition ends and enters A2 beside A1
        Assert.False(a.inTransition);
        // A1 comes from the new entry and A2 from the old transition, so an exclusive state has
        // two current children here.
        Assert.Equal(new[] { a1, a2 }, a.currentStates);
    }

    [Fact]
    public void StopLeavesARunningTransitionWhichEndsAfterTheNextStart()
    {
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        bool fire = true, release = false;
        a.Add<Transition>(b, _onCheck: () => { bool f = fire; fire = false; return f; }, _onTransition: () => release);

        m.Start();
        m.Tick();
        // Stop ends neither the transition nor its wait; the machine still reports it as running.
        m.Stop();
        Assert.True(m.inTransition);

        m.Start();
        Assert.Equal(new[] { a }, m.currentStates);
        release = true;
        m.Tick();
        // A was entered by the second Start, and the old transition then adds B without exiting A
        // again.
        Assert.Equal(new[] { a, b }, m.currentStates);
    }

    [Fact]
    public void TransitionWithoutTargetFadesInAndReEntersItsSource()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        bool once = true;
        // One-shot, because A is entered again and a check that kept passing would fire in each
        // later tick.
        var t = a.Add<Transition>(null, _onCheck: () => { bool f = once; once = false; return f; });
        var journal = new Journal();
        journal.Watch(a, a1);
        a.onFadeIn += tr => journal.Add("fade in A by " + (tr == t ? "t" : "?"));

        m.Start();
        journal.Clear();
        m.Tick();

        // The exit handlers get a null target, but the entry falls back to the source, so A is
        // both left and entered, and its child A1 with it.
        Assert.Equal(new[] { "exit A1 to none", "exit A to none", "fade in A by t", "enter A from A", "enter A1 from A" }, journal.Lines);
        Assert.Equal(new[] { a }, m.currentStates);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Restart")]
    public void StartAfterAStopRequestedInATickKeepsTheOldStatesBesideTheNewOnes(string call)
    {
        var m = new Machine();
        var a = new State("A", m);
        var journal = new Journal();
        journal.Watch(a);
        int stops = 0, starts = 0;
        m.onStop += () => stops++;
        m.onStart += () => starts++;
        bool once = true;
        a.onAction += _ =>
        {
            // The action runs again in later ticks, so the flag limits the request to the first
            // call.
            if (!once) return;
            once = false;
            if (call == "Start") m.Stop();
            if (call == "Start") m.Start(); else m.Restart();
        };

        m.Start();
        m.Tick();

        Assert.Equal(MachineState.Running, m.machineState);
        // Starting again within the tick cancels the deferred stop: onStop is not called and the
        // old entry of A is not cleared, which is why A is listed twice below.
        Assert.Equal(0, stops);
        Assert.Equal(2, starts);
        Assert.Equal(new[] { a, a }, m.currentStates);
        Assert.Equal(new[] { "enter A from fsm_start", "enter A from fsm_start" }, journal.Lines);
    }
}
