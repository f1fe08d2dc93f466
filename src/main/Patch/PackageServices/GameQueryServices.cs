using AssetPackages;
using AssetPackages.Chunks;
using AssetPackages.Format;
using AssetPackages.Initialization;
using AssetPackages.Loading;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using AssetPackages.Services;
using AssetPackages.Storage;

/// <summary>Answers the package's build-in query from the application's list of shipped files.</summary>
public sealed class GameQueryServices : IBuildinFileQuery
{
    public bool QueryStreamingAssets(string packageName, string fileName) =>
        StreamingAssetsHelper.FileExists(packageName, fileName);

    bool IBuildinFileQuery.IsBuildin(string packageName, string fileName) => QueryStreamingAssets(packageName, fileName);
}
