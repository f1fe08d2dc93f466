namespace fsm;

/// <summary>How a <see cref="MultiAnimState"/> chooses its clip.</summary>
public enum SelectType
{
    /// <summary>The names in order, starting again with the first after the last.</summary>
    Sequence = 0,

    /// <summary>A uniformly drawn name.</summary>
    Random = 1,

    /// <summary>The name chosen with <see cref="MultiAnimState.SelectIndex"/>.</summary>
    Select = 2,
}
