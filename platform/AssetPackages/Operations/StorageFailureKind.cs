namespace AssetPackages.Operations;

/// <summary>The package failure a refused write to the device is: a full disk, read-only storage, or neither.</summary>
internal static class StorageFailureKind
{
    public static PackageFailure Of(Exception? failure) => failure is null ? PackageFailure.Other : Engine.StorageFailure.Of(failure) switch
    {
        Engine.StorageProblem.Full => PackageFailure.DiskFull,
        Engine.StorageProblem.ReadOnly => PackageFailure.StorageReadOnly,
        _ => PackageFailure.Other,
    };
}
