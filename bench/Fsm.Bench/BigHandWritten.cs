/*
 * Ticks many groups, each a ring of leaves with one current leaf, through handler delegates called
 * directly. AddGroup registers the rings; Tick then makes three passes over all groups. The array
 * _cur holds each group's current leaf index, and _fired carries the chosen target from the first
 * pass to the last.
 */
using fsm;

namespace Fsm.Bench;

/// <summary>
/// The big machine's tick written out by hand: the same handler objects, called in the order the machine calls
/// them (checks and exits, then actions, then entries), over flat arrays instead of the state tree.
/// </summary>
internal sealed class BigHandWritten(Counter counter, Action<State> machineAction)
{
    private readonly List<State> _groups = new();
    private readonly List<State[]> _leaves = new();
    private readonly List<int> _current = new();
    private State[] _groupArray = [];
    private State[][] _leafArray = [];
    private int[] _cur = [];
    private int[] _fired = [];
    private readonly State _root = new("hand-written root");

    public void AddGroup(State group, State[] leaves)
    {
        _groups.Add(group);
        _leaves.Add(leaves);
        _current.Add(0);
        _groupArray = _groups.ToArray();
        _leafArray = _leaves.ToArray();
        // Since _current holds only zeros, adding a group puts every group back on its first leaf;
        // add all groups before the first Tick.
        _cur = _current.ToArray();
        _fired = new int[_cur.Length];
    }

    public void Tick()
    {
        var groups = _groupArray;
        var leaves = _leafArray;
        var cur = _cur;
        var fired = _fired;

        for (int g = 0; g < groups.Length; g++)
        {
            fired[g] = -1;
            if (groups[g].transitionList[0].onCheck()) continue;
            var ring = leaves[g];
            int c = cur[g];
            var transition = ring[c].transitionList[0];
            if (transition.onCheck())
            {
                int next = (c + 1) % ring.Length;
                ring[c].onExit!(ring[c], ring[next]);
                fired[g] = next;
                // Marks the leaf as left, so the action pass skips it until the entry pass stores
                // the new index.
                cur[g] = -1;
            }
        }

        machineAction(_root);
        for (int g = 0; g < groups.Length; g++)
        {
            groups[g].onAction!(groups[g]);
            if (cur[g] >= 0) leaves[g][cur[g]].onAction!(leaves[g][cur[g]]);
        }

        for (int g = 0; g < groups.Length; g++)
        {
            int next = fired[g];
            if (next < 0) continue;
            var ring = leaves[g];
            // The old index was overwritten with -1, so the leaf that was left is found by
            // stepping back in the ring: with 19 leaves, next = 0 gives 18 and next = 5 gives 4.
            int from = next == 0 ? ring.Length - 1 : next - 1;
            ring[next].onEnter!(ring[from], ring[next]);
            cur[g] = next;
        }
        counter.Calls++;
    }
}
