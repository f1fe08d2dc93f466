namespace Engine_Tests.Animation;

/// <summary>Tests that run a player share the process-wide current player, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnimationPlayerCollection
{
    public const string Name = "clip animation player";
}
