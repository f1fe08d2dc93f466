/*
 * Checks the structure of the state tree and its helpers without ticking a machine or running a
 * player. Passing a parent to the State constructor links the child just as assigning parent later
 * does, and the first child linked becomes the parent's initial state. The tests build small
 * trees, change them, and read back both sides of the link, since parent, children and initState
 * have to agree. The rest covers machine lookup, transition creation, handler fields and event
 * numbers.
 */
using Engine;
using fsm;

namespace Main_Tests.Fsm;

public sealed class StateTreeTests
{
    [Fact]
    public void FirstChildBecomesInitialStateAndReparentingMovesIt()
    {
        var p = new State("P");
        var a = new State("A", p);
        var b = new State("B", p);
        var c = new State("C", p);
        Assert.Same(a, p.initState);
        Assert.Equal(new[] { a, b, c }, p.children);

        var q = new State("Q");
        a.parent = q;
        // Losing its initial child leaves P with none: B is still there but is not promoted. Q had
        // no children, so A becomes its initial state.
        Assert.Null(p.initState);
        Assert.Equal(new[] { b, c }, p.children);
        Assert.Same(a, q.initState);
        Assert.Same(q, a.parent);

        // A second child does not take over the initial state.
        b.parent = q;
        Assert.Same(a, q.initState);
        Assert.Equal(new[] { a, b }, q.children);
    }

    [Fact]
    public void ReparentingAwayFromAParentWhoseInitialStateIsAnotherChildKeepsIt()
    {
        var p = new State("P");
        var a = new State("A", p);
        var b = new State("B", p);
        b.parent = null;
        Assert.Same(a, p.initState);
        Assert.Null(b.parent);
    }

    public static TheoryData<string> LoopCases => new() { "self", "child", "grandchild" };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void ParentThatWouldMakeALoopIsIgnored(string which)
    {
        var root = new State("root");
        var s = new State("S", root);
        var child = new State("child", s);
        var grandchild = new State("grandchild", child);
        // The discard arm stands for "grandchild", so a new entry in LoopCases needs its own arm
        // or it would silently repeat that case.
        var newParent = which switch { "self" => s, "child" => child, _ => grandchild };

        s.parent = newParent;

        // The assignment must be dropped before anything is unlinked. Had S left root first, root
        // would have lost both its child and its initial state.
        Assert.Same(root, s.parent);
        Assert.Equal(new[] { s }, root.children);
        Assert.Same(s, root.initState);
        Assert.Equal(new[] { child }, s.children);
        Assert.Empty(grandchild.children);
    }

    [Fact]
    public void InitialStateMustBeAChild()
    {
        var p = new State("P");
        var a = new State("A", p);
        var b = new State("B", p);
        var stranger = new State("X");

        p.initState = b;
        Assert.Same(b, p.initState);

        using var log = ConsoleLogger.Capture();
        p.initState = stranger;
        // Refusing a state that is not a child clears the value set before; B does not stay.
        Assert.Null(p.initState);
        Assert.Equal(new[] { "FSM error: You must use child state as initial state." }, log.Texts(LogLevel.Error));

        p.initState = a;
        Assert.Same(a, p.initState);
    }

    [Fact]
    public void MachineIsFoundThroughTheParentsAndRemembered()
    {
        var m = new Machine();
        var a = new State("A", m);
        var a1 = new State("A1", a);
        var loose = new State("L");
        Assert.Equal("fsm_state_machine", m.name);
        Assert.Null(m.parent);
        Assert.Same(m, m.machine);
        Assert.Same(m, a1.machine);
        Assert.Null(loose.machine);

        // Re-parenting does not refresh a machine already found.
        a1.parent = loose;
        // L has no machine, so a fresh walk up from A1 would give null here.
        Assert.Same(m, a1.machine);

        var t = a.Add<Transition>(null);
        Assert.Same(m, t.machine);
        Assert.Null(new Transition().machine);
    }

    [Fact]
    public void TotalStatesCountsEveryDescendant()
    {
        var m = new Machine();
        var a = new State("A", m);
        _ = new State("B", m);
        _ = new State("A1", a);
        _ = new State("A2", a);
        _ = new State("A3", a);
        // The count includes the state it is called on: the machine, A, B and A's three children
        // make 6, and A with its children makes 4.
        Assert.Equal(6, m.TotalStates());
        Assert.Equal(4, a.TotalStates());
    }

    [Fact]
    public void AddAppendsInOrderAndReplacesOnlyTheHandlersGiven()
    {
        var a = new State("A");
        var b = new State("B");
        var plain = a.Add<Transition>(b);
        Func<bool> check = () => true;
        Func<bool> step = () => false;
        var timed = a.Add<TimerTransition>(b, _onCheck: check, _onTransition: step);

        Assert.Equal(new Transition[] { plain, timed }, a.transitionList);
        Assert.Same(a, plain.source);
        Assert.Same(b, plain.target);
        // By default the check is false and the step is true, so a plain transition does not fire
        // by itself, but once fired it ends at once.
        Assert.False(plain.onCheck());
        Assert.True(plain.onTransition());
        Assert.Null(plain.onStart);
        Assert.Same(check, timed.onCheck);
        Assert.Same(step, timed.onTransition);
        // No _onStart was passed, so Add must leave the handler set by TimerTransition in place.
        Assert.NotNull(timed.onStart); // the timer reset stays
    }

    [Fact]
    public void HandlerFieldsAppendAndAssignmentReplaces()
    {
        var s = new State("S");
        var calls = new List<int>();
        s.onAction += _ => calls.Add(1);
        s.onAction += _ => calls.Add(2);
        s.OnAction();
        Assert.Equal(new[] { 1, 2 }, calls);

        calls.Clear();
        // Plain assignment discards both earlier handlers, so code that wants to keep them has to
        // use +=.
        s.onAction = _ => calls.Add(3);
        s.OnAction();
        Assert.Equal(new[] { 3 }, calls);
    }

    [Fact]
    public void EventIdentifiers()
    {
        // Pins the numeric values. User events count up from USER_FIELD, as 1001 below does, which
        // keeps them clear of the built-in numbers.
        Assert.Equal((-1, 0, 1, 2, 3, 1000), (Event.UNKNOWN, Event.NULL, Event.NEXT, Event.TRIGGER, Event.FINISHED, Event.USER_FIELD));
        Assert.Equal(-1, new Event().id);
        Assert.Equal(1001, new Event(Event.USER_FIELD + 1).id);
        Assert.IsAssignableFrom<EventArgs>(new Event());
    }
}
