namespace fsm;

/// <summary>
/// A change from <see cref="source"/> to <see cref="target"/>: fires when <see cref="onCheck"/> passes,
/// runs until <see cref="onTransition"/> returns true, then enters the target.
/// </summary>
public class Transition
{
    private static readonly Func<bool> AlwaysFalse = static () => false;
    private static readonly Func<bool> AlwaysTrue = static () => true;

    /// <summary>The state this transition leaves.</summary>
    public State? source;

    /// <summary>The state entered at its end; without one the source is entered again.</summary>
    public State? target;

    /// <summary>Decides whether the transition fires; by default it never does.</summary>
    public Func<bool> onCheck = AlwaysFalse;

    /// <summary>Called when the transition fires.</summary>
    public Action? onStart;

    /// <summary>Called on each tick while the transition runs; true ends it. By default it ends at once.</summary>
    public Func<bool> onTransition = AlwaysTrue;

    /// <summary>Called when the transition ends, before the target is entered.</summary>
    public Action? onEnd;

    /// <summary>The machine of the source state, or null without a source.</summary>
    public Machine? machine => source?.machine;
}
