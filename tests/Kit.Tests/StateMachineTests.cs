/*
 * Checks StateMachine by the order in which it calls its nodes. Build adds A and then B to a
 * machine whose owner is a Journal. Each node stores the machine in OnCreate, reaches the journal
 * through Machine.Owner and logs its calls there under its type name. The tests then run, change
 * and update the machine and compare the lines.
 */
using Kit;

namespace Kit_Tests;

public sealed class StateMachineTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();
        public Action<StateMachine>? OnEnterA;
    }

    private abstract class Node : IStateNode
    {
        /// <summary>
        /// Set in OnCreate, during AddNode; Log reads Machine.Owner, so it fails before that call
        /// or with an owner that is not a Journal.
        /// </summary>
        protected StateMachine Machine = null!;
        protected Journal Log => (Journal)Machine.Owner;
        private string Tag => GetType().Name;

        public virtual void OnCreate(StateMachine machine)
        {
            Machine = machine;
            Log.Lines.Add("create " + Tag);
        }

        public virtual void OnEnter() => Log.Lines.Add("enter " + Tag);
        public void OnUpdate() => Log.Lines.Add("update " + Tag);
        public void OnExit() => Log.Lines.Add("exit " + Tag);
    }

    private sealed class A : Node
    {
        public override void OnEnter()
        {
            base.OnEnter();
            // The entry is logged before the hook runs, so whatever a change made by the hook logs
            // comes after it.
            Log.OnEnterA?.Invoke(Machine);
        }
    }

    private sealed class B : Node;

    private static (StateMachine, Journal) Build()
    {
        var journal = new Journal();
        var machine = new StateMachine(journal);
        machine.AddNode<A>();
        machine.AddNode<B>();
        return (machine, journal);
    }

    [Fact]
    public void AddRunChangeAndUpdateCallTheNodesInOrder()
    {
        var (machine, journal) = Build();
        // With no node running yet, this update must leave no line in the journal.
        machine.Update();
        machine.Run<A>();
        machine.Update();
        machine.ChangeState<B>();
        machine.Update();

        Assert.Equal(["create A", "create B", "enter A", "update A", "exit A", "enter B", "update B"], journal.Lines);
        Assert.Equal(typeof(B).FullName, machine.CurrentNodeName);
        Assert.Equal(typeof(A).FullName, machine.PreviousNodeName);
    }

    [Fact]
    public void ChangingToTheCurrentNodeExitsAndEntersItAgain()
    {
        var (machine, journal) = Build();
        machine.Run<B>();
        machine.ChangeState(typeof(B).FullName!);
        Assert.Equal(["create A", "create B", "enter B", "exit B", "enter B"], journal.Lines);
        Assert.IsType<B>(machine.CurrentNode);
    }

    [Fact]
    public void ChangeFromInsideEnterEndsOnTheNewNode()
    {
        var (machine, journal) = Build();
        journal.OnEnterA = m => m.ChangeState<B>();
        machine.Run<A>();
        machine.Update();

        // The change happens while Run is still inside A's OnEnter; A gets no update line because
        // B is current when Update is called.
        Assert.Equal(["create A", "create B", "enter A", "exit A", "enter B", "update B"], journal.Lines);
        Assert.IsType<B>(machine.CurrentNode);
    }

    [Fact]
    public void UnknownOrDuplicateNodesAreClearErrors()
    {
        var (machine, _) = Build();
        var unknown = Assert.Throws<InvalidOperationException>(() => machine.ChangeState("Nope"));
        Assert.Contains("Nope", unknown.Message);
        Assert.Throws<InvalidOperationException>(() => machine.AddNode<A>());
        // Neither the failed change nor the refused duplicate has made a node current.
        Assert.Null(machine.CurrentNode);
    }
}
