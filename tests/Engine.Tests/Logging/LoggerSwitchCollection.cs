namespace Engine_Tests.Logging;

/// <summary>Tests that flip the process-wide logger switch run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggerSwitchCollection
{
    public const string Name = "logger switch";
}
