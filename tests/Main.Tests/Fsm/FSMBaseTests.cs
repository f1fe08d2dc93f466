/*
 * Pins FSMBase as a thin component around a Machine. Until Init creates the machine the operations
 * do nothing, and a second Init keeps the existing one. After that, start, tick, restart and stop
 * are passed on to it. Ticking is left to the caller, so stepping the player alone must not move
 * the machine.
 */
using Engine;
using fsm;

namespace Main_Tests.Fsm;

public sealed class FSMBaseTests
{
    [Fact]
    public void OperationsDoNothingUntilInitCreatesTheMachine()
    {
        using var player = new TestPlayer(0.25f);
        var owner = new SceneObject("owner");
        var component = owner.Attach<FSMBase>();
        Assert.Null(component.stateMachine);
        component.StartFSM();
        component.Tick();
        component.RestartFSM();
        component.StopFSM();

        component.Init();
        var machine = component.stateMachine;
        Assert.NotNull(machine);
        component.Init();
        Assert.Same(machine, component.stateMachine);
    }

    [Fact]
    public void OperationsForwardToTheMachine()
    {
        using var player = new TestPlayer(0.25f);
        var component = new SceneObject("owner").Attach<FSMBase>();
        component.Init();
        var m = component.stateMachine!;
        var a = new State("A", m);
        var b = new State("B", m);
        a.Add<Transition>(b, _onCheck: () => true);
        int starts = 0, stops = 0;
        m.onStart += () => starts++;
        m.onStop += () => stops++;

        component.StartFSM();
        component.Tick();
        Assert.Equal(new[] { b }, m.currentStates);
        component.RestartFSM();
        Assert.Equal(new[] { a }, m.currentStates);
        component.StopFSM();
        Assert.Equal(MachineState.Stopped, m.machineState);
        // Starts come from StartFSM and RestartFSM, stops from RestartFSM and StopFSM, which makes
        // two of each.
        Assert.Equal((2, 2), (starts, stops));

        // The component has no per-frame hook: frames alone do not tick the machine.
        component.StartFSM();
        player.Step();
        player.Step();
        // The check from A to B passes whenever it is called, so a single tick would have moved
        // the machine to B.
        Assert.Equal(new[] { a }, m.currentStates);
    }
}
