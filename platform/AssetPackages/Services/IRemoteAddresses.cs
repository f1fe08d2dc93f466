namespace AssetPackages.Services;

/// <summary>Where on the content servers a file of the package is downloaded from.</summary>
public interface IRemoteAddresses
{
    /// <summary>The address tried first.</summary>
    public string MainUrl(string fileName);

    /// <summary>The address of further attempts after a failure.</summary>
    public string FallbackUrl(string fileName);
}
