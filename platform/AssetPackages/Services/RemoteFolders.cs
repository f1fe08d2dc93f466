namespace AssetPackages.Services;

/// <summary>Remote addresses as two base folders: "{base}/{file name}" (the base without a trailing "/").</summary>
public sealed class RemoteFolders : IRemoteAddresses
{
    private readonly string _main;
    private readonly string _fallback;

    public RemoteFolders(string mainBase, string? fallbackBase = null)
    {
        _main = mainBase.TrimEnd('/');
        _fallback = (fallbackBase ?? mainBase).TrimEnd('/');
    }

    public string MainUrl(string fileName) => _main + "/" + fileName;

    public string FallbackUrl(string fileName) => _fallback + "/" + fileName;
}
