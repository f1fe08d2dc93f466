using System.Collections.Generic;
using System.Threading.Tasks;
using AssetPackages.Loading;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using Engine;
using HotUpdate;

/// <summary>Loading of the game's code from the package and the scene entry into the game.</summary>
public static partial class HotFixBridge
{
    /// <summary>
    /// The assemblies compiled into the application that the game code uses, in load order; each key is the file name
    /// of the assembly and the key of its metadata image in the package.
    /// </summary>
    public static readonly IReadOnlyList<string> AOTMetaAssemblyNames = LauncherContract.PackageKeys.MetadataImages;

    /// <summary>The key of the game's assembly image in the package.</summary>
    public const string GameAssemblyName = LauncherContract.PackageKeys.GameAssembly;

    /// <summary>Hands the metadata image of every entry of <see cref="AOTMetaAssemblyNames"/> to the hot-update runtime, one at a time.</summary>
    public static async Task LoadMetadataForAOTAssemblies()
    {
        MetadataMode mode = MetadataMode.Superset;
        for (int i = 0; i < AOTMetaAssemblyNames.Count; i++)
        {
            string key = AOTMetaAssemblyNames[i];
            MetadataLoadResult ret = await LoadMetadataImage(key, mode);
            ConsoleLogger.Info("LoadMetadataForAOTAssembly:" + key + ". mode:" + mode + " ret:" + ret);
        }
    }

    /// <summary>One image, in a routine of its own so that its bytes are unreachable before the next one loads.</summary>
    private static async Task<MetadataLoadResult> LoadMetadataImage(string key, MetadataMode mode)
    {
        byte[] image = await LoadImage(key);
        return HotUpdateRuntime.Shared.LoadSupplementaryMetadata(image, mode);
    }

    /// <summary>
    /// Starts the check of the stored files that hold the game's code and its entry under the manifest the package
    /// starts from, so that it runs while the newest version and manifest are fetched instead of holding up the
    /// loading of the code and the entry.
    /// </summary>
    internal static void CheckGameFilesAhead(AssetPackage package, BootScene.LaunchScene entry)
    {
        for (int i = 0; i < AOTMetaAssemblyNames.Count; i++) package.CheckAhead(AOTMetaAssemblyNames[i]);
        package.CheckAhead(GameAssemblyName);
        package.CheckAhead(entry == BootScene.LaunchScene.Launch ? LauncherContract.PackageKeys.LaunchTemplate : LauncherContract.PackageKeys.BattleScene);
    }

    /// <summary>Loads the metadata images, then the game's assembly image; its types are available to everything instantiated afterwards.</summary>
    public static async Task LoadHotUpdateAssemblies()
    {
        Engine.Diagnostics.StartupTimeline.Begin("images");
        await LoadMetadataForAOTAssemblies();
        byte[] image = await LoadImage(GameAssemblyName);
        HotUpdateRuntime.Shared.LoadAssembly(image);
        Engine.Diagnostics.StartupTimeline.End("images");
    }

    /// <summary>Loads a scene of the package in single mode; the task ends once the scene is active, cancelled when the player quits first.</summary>
    public static async Task LoadGame(string sceneName)
    {
        SceneHandle? handle = ResourcesManager.LoadSceneAsync(sceneName, SceneLoadMode.Single);
        if (handle == null)
            throw new InvalidOperationException("the scene \"" + sceneName + "\" is not in the package");
        await handle;
        handle.ThrowIfShutDown();
        if (handle.Status == OperationStatus.Failed)
            throw new InvalidOperationException("the scene \"" + sceneName + "\" could not be loaded: " + handle.Error);
    }

    /// <summary>The bytes of an image of the package; the package's hold on it ends before this returns.</summary>
    private static async Task<byte[]> LoadImage(string key)
    {
        RawAsset? asset = await ResourcesManager.LoadAsync<RawAsset>(key, true);
        if (asset == null)
            throw new InvalidOperationException("the image \"" + key + "\" is not in the package");
        // Close the image's bundle now, so that no more than one image stays in memory.
        AssetPackageManager.DefaultPackage?.UnloadUnusedAssets();
        return asset.Bytes;
    }
}
