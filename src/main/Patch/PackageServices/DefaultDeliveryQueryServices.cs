/*
 * Tells the package that no file reached the device by a separate delivery: the query answers
 * false for every name, and asking for a delivered path throws. The explicit interface members
 * only forward to the public methods. FsmInitialize passes an instance to the package in Host
 * mode.
 */
using AssetPackages.Services;

public sealed partial class FsmInitialize
{
    /// <summary>No package file reaches the device by any route but the content server.</summary>
    public sealed class DefaultDeliveryQueryServices : IDeliveredFileQuery
    {
        public bool QueryDeliveryFiles(string packageName, string fileName) => false;

        public string GetDeliveryFileInfo(string packageName, string fileName) => throw new NotImplementedException();

        bool IDeliveredFileQuery.IsDelivered(string packageName, string fileName) => QueryDeliveryFiles(packageName, fileName);

        string IDeliveredFileQuery.DeliveredFilePath(string packageName, string fileName) => GetDeliveryFileInfo(packageName, fileName);
    }
}
