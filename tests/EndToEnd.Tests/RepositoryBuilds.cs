namespace EndToEnd_Tests;

/// <summary>Tests that build the repository's projects themselves (dotnet build, dotnet run) run one after another: two builds of one project at once collide on its output files.</summary>
[CollectionDefinition(Name)]
public sealed class RepositoryBuilds
{
    public const string Name = "Builds the repository";
}
