namespace Main_Tests.Fsm;

/// <summary>Tests that run a player share the process-wide current player, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerCollection
{
    public const string Name = "fsm player";
}
