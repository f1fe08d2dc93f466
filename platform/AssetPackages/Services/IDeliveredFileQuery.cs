namespace AssetPackages.Services;

/// <summary>Files that reach the device by another route than the content server.</summary>
public interface IDeliveredFileQuery
{
    public bool IsDelivered(string packageName, string fileName);

    /// <summary>The local path of a delivered file; asked only when <see cref="IsDelivered"/> said true.</summary>
    public string DeliveredFilePath(string packageName, string fileName);
}
