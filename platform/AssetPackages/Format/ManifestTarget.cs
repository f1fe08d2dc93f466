namespace AssetPackages.Format;

/// <summary>
/// What a signed manifest root is for, besides its package and version: the platform folder and resource version it
/// was published under, its place in the publishing order of the platform (a number that only grows, across all
/// resource versions), and the time after which a player that has not run it yet no longer takes it.
/// </summary>
public sealed record ManifestTarget(string Platform, string ResourceVersion, long Sequence, DateTimeOffset Expires);
