/*
 * Tracks an operation one way: None, Processing, then finally Succeeded or Failed.
 */
namespace AssetPackages.Operations;

public enum OperationStatus
{
    /// <summary>Created, not started.</summary>
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}
