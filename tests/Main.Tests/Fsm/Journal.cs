/*
 * Collects lines from subscribed state handlers, so that a test can compare the order of calls
 * across several states. Subscribe before starting the machine to catch the first entries, and
 * call Clear to drop setup lines.
 */
using fsm;

namespace Main_Tests.Fsm;

/// <summary>Records the handler calls of states in the order they happen.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Watch(params State[] states)
    {
        foreach (var state in states)
        {
            state.onEnter += (from, to) => Lines.Add("enter " + to.name + " from " + from.name);
            // The target is null when the transition has none, which is logged as "none".
            state.onExit += (from, to) => Lines.Add("exit " + from.name + " to " + (to?.name ?? "none"));
        }
    }

    public void WatchActions(params State[] states)
    {
        foreach (var state in states) state.onAction += s => Lines.Add("action " + s.name);
    }

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();
}
