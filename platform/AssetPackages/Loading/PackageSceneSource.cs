using Engine;

namespace AssetPackages.Loading;

/// <summary>Lets the scene loader find scenes of the default package by name (synchronously; the bundle must be on the device).</summary>
internal sealed class PackageSceneSource : ISceneSource
{
    public SceneData? FindScene(string name)
    {
        var package = AssetPackageManager.DefaultPackage;
        if (package is null || !package.IsInitialized || !package.Contains(name)) return null;
        var handle = package.LoadAsset<SceneData>(name);
        try
        {
            if (handle.Status == OperationStatus.Succeeded) return handle.AssetObject as SceneData;
            AssetPackageManager.Log.Error(handle.Error);
            return null;
        }
        finally
        {
            // The scene data is copied into objects when loaded; the bundle need not stay open for it.
            handle.Release();
        }
    }
}
