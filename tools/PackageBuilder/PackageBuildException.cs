namespace PackageBuilder;

/// <summary>A build that cannot go on: bad content, bad options, an unusable key, a clash with what the tree holds.</summary>
public sealed class PackageBuildException(string message) : Exception(message);
