namespace EndToEnd_Tests.Launch;

/// <summary>Launch flows drive the process-wide player and launcher state: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchCollection
{
    public const string Name = "launch flow";
}
