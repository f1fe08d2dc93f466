/*
 * Compares state machines with hand-written loops in two categories, each with its own baseline.
 * Setup builds the states once and hands the same objects to the machine and to its hand-written
 * twin, so both sides run identical delegates. The twins keep their own current indices beside
 * those of the machines. All handlers count into one shared Counter, whose Tick each benchmark
 * advances before it ticks, because the transition checks read it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using fsm;

namespace Fsm.Bench;

/// <summary>
/// One tick of a 1,001-state machine with 100 current states, and of 500 machines of 10 states, against
/// hand-written loops that call the very same handler objects in the same order.
/// Every current state has a transition checked on each tick; each fires every 30 ticks.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MachineTickBench
{
    private const int Groups = 50;
    private const int Leaves = 19;
    private const int Machines = 500;
    private const int Ring = 10;
    private const int Period = 30;

    private readonly Counter _counter = new();
    private Machine _big = null!;
    private BigHandWritten _bigHand = null!;
    private Machine[] _small = null!;
    private SmallHandWritten _smallHand = null!;

    [GlobalSetup]
    public void Setup()
    {
        var c = _counter;
        Action<State> act = _ => c.Calls++;
        Action<State, State> enter = (_, _) => c.Calls++;
        Action<State, State?> exit = (_, _) => c.Calls++;
        Func<bool> never = () => { c.Calls++; return false; };

        // The big machine: 50 parallel groups of 19 leaves; a group and its current leaf are current.
        _big = new Machine { mode = Mode.Parallel };
        _big.onAction += act;
        // The twin receives the root action directly, since it runs that action on a root state of
        // its own and not on the machine.
        _bigHand = new BigHandWritten(c, act);
        for (int g = 0; g < Groups; g++)
        {
            var group = new State("group" + g, _big);
            group.onAction += act;
            // A transition from the group to itself whose check is always false: the cost of
            // checking the group is paid on each tick, but the group is never left.
            group.Add<Transition>(group, _onCheck: never);
            var leaves = new State[Leaves];
            for (int l = 0; l < Leaves; l++)
            {
                leaves[l] = new State("leaf" + l, group);
                leaves[l].onAction += act;
                leaves[l].onEnter += enter;
                leaves[l].onExit += exit;
            }
            // Needs a second loop because each transition takes its target state as an argument,
            // and the last leaf points back to the first.
            for (int l = 0; l < Leaves; l++)
            {
                // Every leaf gets its own phase, which spreads the firing over the ticks. Group 1,
                // leaf 0 has phase 19, so its check is true at ticks 11, 41 and so on. The
                // variable is declared inside the loop, so each delegate captures its own copy.
                int phase = g * Leaves + l;
                Func<bool> fire = () => { c.Calls++; return (c.Tick + phase) % Period == 0; };
                leaves[l].Add<Transition>(leaves[(l + 1) % Leaves], _onCheck: fire);
            }
            _bigHand.AddGroup(group, leaves);
        }
        _big.Start();
        // Guards the size named in the category label: one root plus 50 groups of 1 + 19 states
        // gives 1,001.
        if (_big.TotalStates() != 1 + Groups * (1 + Leaves)) throw new InvalidOperationException("unexpected machine size");

        // The small machines: rings of 10 states.
        _small = new Machine[Machines];
        _smallHand = new SmallHandWritten(c);
        for (int i = 0; i < Machines; i++)
        {
            var m = new Machine();
            m.onAction += act;
            var states = new State[Ring];
            for (int s = 0; s < Ring; s++)
            {
                states[s] = new State("s" + s, m);
                states[s].onAction += act;
                states[s].onEnter += enter;
                states[s].onExit += exit;
            }
            for (int s = 0; s < Ring; s++)
            {
                // Phases of neighbouring machines differ by 10, so for the same state machines i
                // and i + 3 fire on the same ticks: 30 apart is a whole period.
                int phase = i * Ring + s;
                Func<bool> fire = () => { c.Calls++; return (c.Tick + phase) % Period == 0; };
                states[s].Add<Transition>(states[(s + 1) % Ring], _onCheck: fire);
            }
            m.Start();
            _small[i] = m;
            _smallHand.AddMachine(m, states);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1,001 states, 100 current")]
    public void BigHandWrittenLoop()
    {
        // Advancing comes before the tick; with a frame number that stood still, each check would
        // keep giving the same answer.
        _counter.Tick++;
        _bigHand.Tick();
    }

    [Benchmark, BenchmarkCategory("1,001 states, 100 current")]
    public void BigMachineTick()
    {
        _counter.Tick++;
        _big.Tick();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("500 machines of 10 states")]
    public void SmallHandWrittenLoop()
    {
        _counter.Tick++;
        _smallHand.Tick();
    }

    [Benchmark, BenchmarkCategory("500 machines of 10 states")]
    public void SmallMachinesTick()
    {
        _counter.Tick++;
        var machines = _small;
        for (int i = 0; i < machines.Length; i++) machines[i].Tick();
    }
}
