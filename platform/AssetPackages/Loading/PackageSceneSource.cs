using Engine;

namespace AssetPackages.Loading;

/// <summary>Lets a player's scenes find those of its default package by name (synchronously; the bundle must be on the device).</summary>
internal sealed class PackageSceneSource(PlayerPackages packages) : ISceneSource
{
    public SceneData? FindScene(string name)
    {
        var package = packages.DefaultPackage;
        if (package is null || !package.IsInitialized || !package.Contains(name)) return null;
        var handle = package.LoadAsset<SceneData>(name);
        try
        {
            if (handle.Status == OperationStatus.Succeeded) return handle.AssetObject as SceneData;
            packages.Log.Error(handle.Error);
            return null;
        }
        finally
        {
            // The scene data is copied into objects when loaded; the bundle need not stay open for it.
            handle.Release();
        }
    }
}
