namespace AssetPackages.Initialization;

/// <summary>What a package is initialized with; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    private protected InitializeParameters() { }

    public abstract PackagePlayMode PlayMode { get; }

    /// <summary>
    /// PEM (SPKI) public key that every manifest's signature is checked with before the manifest becomes active.
    /// Required in host and web mode; in offline mode a given key is used as well.
    /// </summary>
    public string? ManifestPublicKeyPem { get; set; }

    /// <summary>The platform folder the package is published under; a manifest bound to another one is refused. Null: not checked.</summary>
    public string? ManifestPlatform { get; set; }

    /// <summary>The resource version the package is published under; a manifest bound to another one is refused. Null: not checked.</summary>
    public string? ManifestResourceVersion { get; set; }

    /// <summary>
    /// Where the highest manifest sequence activated for this package and resource version is kept; a manifest with a
    /// lower one (a rollback) is refused, and once a bound manifest ran, so is one without a binding. Null: not kept.
    /// </summary>
    public Engine.StoredSettings? ManifestSequenceSettings { get; set; }

    /// <summary>The largest manifest taken from the content server; a longer answer fails the manifest request.</summary>
    public long MaxManifestBytes { get; set; } = PackageDefaults.MaxManifestBytes;

    /// <summary>The slowest body a download accepts before the attempt counts as stalled; null: only the stall timer (no byte for a while) applies.</summary>
    public MinimumThroughput? DownloadMinimumThroughput { get; set; }

    /// <summary>Further attempts for a bundle that an asynchronous load has to download first.</summary>
    public int DownloadRetriesWhileLoading { get; set; } = 3;

    /// <summary>Folder of build-in files inside the application's streaming data; null for <see cref="PackageDefaults.BuildinRootFolder"/>.</summary>
    public string? BuildinRootFolder { get; set; }

    /// <summary>Folder that holds one cache folder per package; null for <see cref="PackageDefaults.CacheFolderName"/> under the persistent data folder.</summary>
    public string? CacheRootFolder { get; set; }
}
