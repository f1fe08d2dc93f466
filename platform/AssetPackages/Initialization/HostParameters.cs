namespace AssetPackages.Initialization;

/// <summary>Host mode: build-in files, the local cache and the content server.</summary>
public sealed class HostParameters : InitializeParameters
{
    public override PackagePlayMode PlayMode => PackagePlayMode.Host;

    public IBundleDecoder? BundleDecoder { get; set; }
    public IBuildinFileQuery? BuildinFileQuery { get; set; }
    public IDeliveredFileQuery? DeliveredFileQuery { get; set; }
    /// <summary>Required: where files are downloaded from.</summary>
    public IRemoteAddresses? RemoteAddresses { get; set; }
}
