namespace Main_Tests.Runtime;

/// <summary>
/// Tests that run a player or change process-wide state (the current player, the delegator's host, the screen
/// adjustment, standard output) run one at a time, apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameServicesCollection
{
    public const string Name = "game services";
}
