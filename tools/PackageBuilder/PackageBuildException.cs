namespace PackageBuilder;

/// <summary>A build that cannot go on: bad content, bad options, an unusable key, a clash with what the tree holds.</summary>
public sealed class PackageBuildException(string message, bool badPath = false) : Exception(message)
{
    /// <summary>A folder or file given to the build is missing or unusable (the command line exits 2 for it).</summary>
    public bool IsBadPath { get; } = badPath;

    public static PackageBuildException BadPath(string message) => new(message, badPath: true);
}
