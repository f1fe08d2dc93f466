namespace TestSupport;

/// <summary>The repository the tests were built from, found upwards from their output folder.</summary>
public static class RepoFolder
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Patchbay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
