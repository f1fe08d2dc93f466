/*
 * Ticks rings of states one machine after another, where _cur holds the index of each ring's
 * current state. A tick checks the current state's first transition, runs the exit if it fired,
 * then the machine's action, and ends with either the state's action or the next state's entry.
 * The ring order must match the transition targets, because the next state is computed from the
 * index.
 */
using fsm;

namespace Fsm.Bench;

/// <summary>The small machines' ticks written out by hand with the same handler objects and call order.</summary>
internal sealed class SmallHandWritten(Counter counter)
{
    private readonly List<Machine> _machines = new();
    private readonly List<State[]> _rings = new();
    private Machine[] _machineArray = [];
    private State[][] _ringArray = [];
    private int[] _cur = [];

    public void AddMachine(Machine machine, State[] ring)
    {
        _machines.Add(machine);
        _rings.Add(ring);
        _machineArray = _machines.ToArray();
        _ringArray = _rings.ToArray();
        // Resizing keeps the existing indices and starts the new machine at 0, its first state.
        Array.Resize(ref _cur, _machineArray.Length);
    }

    public void Tick()
    {
        var machines = _machineArray;
        var rings = _ringArray;
        var cur = _cur;
        for (int i = 0; i < machines.Length; i++)
        {
            var ring = rings[i];
            int c = cur[i];
            int next = -1;
            if (ring[c].transitionList[0].onCheck())
            {
                next = (c + 1) % ring.Length;
                ring[c].onExit!(ring[c], ring[next]);
            }
            machines[i].onAction!(machines[i]);
            if (next < 0)
            {
                ring[c].onAction!(ring[c]);
            }
            else
            {
                // The state entered here runs its own action from the next tick on.
                ring[next].onEnter!(ring[c], ring[next]);
                cur[i] = next;
            }
        }
        counter.Calls++;
    }
}
