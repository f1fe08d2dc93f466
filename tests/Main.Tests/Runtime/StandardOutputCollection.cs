namespace Main_Tests.Runtime;

/// <summary>Tests that replace the process's standard output run alone, apart from every other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StandardOutputCollection
{
    public const string Name = "standard output";
}
