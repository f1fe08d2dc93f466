namespace AssetPackages.Initialization;

/// <summary>Defaults for the folders, limits and timings a package uses.</summary>
public static class PackageDefaults
{
    /// <summary>Root folder of the build-in files inside the application's streaming data; one sub-folder per package.</summary>
    public const string BuildinRootFolder = "BuildinPackages";

    /// <summary>Folder under the persistent data folder that holds one cache folder per package.</summary>
    public const string CacheFolderName = "Packages";

    /// <summary>Seconds a download may go without receiving a byte before the attempt fails.</summary>
    public const int StallTimeoutSeconds = 30;

    /// <summary>Requests of a package at once until a downloader sets its own number.</summary>
    public const int RequestLimit = 4;

    /// <summary>The largest manifest taken from a content server unless the parameters say otherwise.</summary>
    public const long MaxManifestBytes = 16L << 20;
}
