namespace AssetPackages.Operations;

/// <summary>What kind of failure ended a package operation, for whoever tells the player what to do about it.</summary>
public enum PackageFailure
{
    /// <summary>The operation has not failed.</summary>
    None = 0,

    /// <summary>No connection, or the server did not answer (in time, or with the file).</summary>
    Network = 1,

    /// <summary>The device has no space left for the files.</summary>
    DiskFull = 2,

    /// <summary>The device's storage cannot be written to.</summary>
    StorageReadOnly = 3,

    /// <summary>A file arrived damaged (not the size or hash its manifest lists); it is fetched again on the retry.</summary>
    DamagedFile = 4,

    /// <summary>Anything else: the error text says what.</summary>
    Other = 5,

    /// <summary>
    /// Nothing failed: the manager shut down (its player quits) while the operation ran. There is nothing to tell the
    /// player, and whoever waited for the operation stops rather than go on without its result.
    /// </summary>
    ShutDown = 6,
}
