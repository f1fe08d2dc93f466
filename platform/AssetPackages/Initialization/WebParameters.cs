namespace AssetPackages.Initialization;

/// <summary>Web mode: build-in files and the content server, with no cache kept between runs.</summary>
public sealed class WebParameters : InitializeParameters
{
    public override PackagePlayMode PlayMode => PackagePlayMode.Web;

    public IBundleDecoder? BundleDecoder { get; set; }
    public IBuildinFileQuery? BuildinFileQuery { get; set; }
    /// <summary>Required: where files are downloaded from.</summary>
    public IRemoteAddresses? RemoteAddresses { get; set; }
}
