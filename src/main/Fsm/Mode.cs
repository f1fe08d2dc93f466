namespace fsm;

/// <summary>How the children of a state run.</summary>
public enum Mode
{
    /// <summary>One current child at a time, starting with the initial state.</summary>
    Exclusive = 0,

    /// <summary>All children are current together.</summary>
    Parallel = 1,
}
