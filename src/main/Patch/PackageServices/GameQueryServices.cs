using AssetPackages.Services;

/// <summary>Answers the package's build-in query from the application's list of shipped files.</summary>
public sealed class GameQueryServices : IBuildinFileQuery
{
    public bool QueryStreamingAssets(string packageName, string fileName) =>
        StreamingAssetsHelper.FileExists(packageName, fileName);

    bool IBuildinFileQuery.IsBuildin(string packageName, string fileName) => QueryStreamingAssets(packageName, fileName);
}
