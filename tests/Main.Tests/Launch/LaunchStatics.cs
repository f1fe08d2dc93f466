namespace Main_Tests.Launch;

/// <summary>Tests that change the launcher's process-wide settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchStatics
{
    public const string Name = "Launch statics";
}
