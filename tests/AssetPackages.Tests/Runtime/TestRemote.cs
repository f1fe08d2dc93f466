namespace AssetPackages.Tests.Runtime;

/// <summary>Remote addresses: main and fallback bases (they may differ to show which was used).</summary>
internal sealed class TestRemote(string mainBase, string fallbackBase) : IRemoteAddresses
{
    public string MainUrl(string fileName) => mainBase + "/" + fileName;
    public string FallbackUrl(string fileName) => fallbackBase + "/" + fileName;
}
