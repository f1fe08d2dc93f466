using AssetPackages;

namespace Download.Bench;

/// <summary>Every file of the package at one base address (the version folder on the content server).</summary>
internal sealed class FixedRemote(string baseUrl) : IRemoteAddresses
{
    private readonly string _base = baseUrl.TrimEnd('/');

    public string MainUrl(string fileName) => _base + "/" + fileName;

    public string FallbackUrl(string fileName) => _base + "/" + fileName;
}
