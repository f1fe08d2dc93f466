namespace AssetPackages;

/// <summary>
/// What a signed manifest is for, besides its package and version: the platform folder and resource version it
/// was published under, and its place in the publishing order of that package and resource version (a number that
/// only grows). A client takes no manifest of another platform or resource version, nor one older than it has run.
/// </summary>
public sealed record ManifestTarget(string Platform, string ResourceVersion, long Sequence);
