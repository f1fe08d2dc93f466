using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using AssetPackages.Loading;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using Engine;

/// <summary>
/// Loads assets, scenes and scene objects by key from the default package. Load failures become one error line
/// and a null result; handles loaded for long-term use stay in a cache until their key is released. A load cut short
/// because the player quits is no failure: its task ends cancelled, with no line and no callback, so nothing that
/// waited for it goes on building during the shut-down.
/// Main thread only. <c>matList</c> and <c>handleDic</c> are static properties over per-player values: each player
/// holds its own handles, found through the calling code's player.
/// </summary>
public static class ResourcesManager
{
    /// <summary>Keys beginning "Mat_" whose handle is held in <see cref="handleDic"/>, each once, in first-load order.</summary>
    private static readonly PlayerValue<List<string>> s_matList = new(() => new());
    private static readonly PlayerValue<Dictionary<string, List<AssetHandle>>> s_handleDic = new(() => new(StringComparer.Ordinal));

    public static List<string> matList { get => s_matList.Value; set => s_matList.Value = value; }

    /// <summary>For each key, the handles held for it, oldest first (the current player's).</summary>
    public static Dictionary<string, List<AssetHandle>> handleDic { get => s_handleDic.Value; set => s_handleDic.Value = value; }

    public static string RESOURCES_LOCAL_DIRECTORY = "Assets/ResLocal/";
    public static string RESOURCES_DIRECTORY = AppEnvironment.DataPath + "/ResLocal/";

    private const string PackageName = "DefaultPackage";
    private const string NotFound = "找不到资源,加载失败";
    private const string SceneNotFound = "找不到场景资源,场景加载失败";
    private const string Cancelled = "加载被取消";
    private const string AtlasPrefix = "Atlas_";
    private const string MatPrefix = "Mat_";
    private const string LoaderTag = "[ResourcesManager]";

    /// <summary>Releases the oldest handle held for <paramref name="key"/>; the key stays in the cache.</summary>
    public static void ReleaseHandle(string key)
    {
        if (key == null) return;
        if (handleDic.TryGetValue(key, out List<AssetHandle>? handles) && handles != null && handles.Count > 0)
        {
            AssetHandle oldest = handles[0];
            handles.RemoveAt(0);
            oldest.Release();
        }
    }

    /// <summary>Loads an asset now. The bundle must already be on the device. The handle is not kept.</summary>
    public static T? Load<T>(string asset) where T : class
    {
        try
        {
            AssetHandle handle = Package().LoadAsset<T>(asset);
            if (handle.Status == OperationStatus.Failed) throw new InvalidOperationException(handle.Error);
            return handle.AssetObject as T;
        }
        catch (Exception)
        {
            ConsoleLogger.Error(NotFound + asset);
            return null;
        }
    }

    /// <summary>
    /// Loads an asset. With <paramref name="needRelease"/> the handle is released once the asset is taken; else it is
    /// held under the key (keys beginning "Atlas_" are not held, a "Mat_" key is held once). <paramref name="act"/>
    /// runs once the load has ended, whether it worked or not, before the task completes; not for a load cut short by
    /// the shut-down.
    /// </summary>
    public static async Task<T?> LoadAsync<T>(string asset, bool needRelease = false, Action? act = null) where T : class
    {
        if (string.IsNullOrEmpty(asset))
        {
            act?.Invoke();
            return null;
        }

        T? result = null;
        AssetHandle? handle = null;
        try
        {
            handle = Package().LoadAssetAsync<T>(asset);
            await WaitLoaded(handle);
            if (!handle.IsValid) throw new InvalidOperationException(LoaderTag + " Failed to load asset: " + asset);
            result = handle.AssetObject as T;
            Keep(asset, handle, needRelease);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            result = null;
            ConsoleLogger.Error(NotFound + asset);
        }

        act?.Invoke();
        return result;
    }

    /// <summary>
    /// Loads a scene-object template and makes a copy of it in the current scene, named after the key. The handle is
    /// released (<paramref name="needRelease"/>) or held under the key, with no prefix rules.
    /// </summary>
    public static async Task<SceneObject?> LoadAsyncAndInstantiate<T>(string asset, bool needRelease = true) where T : class
    {
        if (string.IsNullOrEmpty(asset)) return null;

        SceneObject? result = null;
        try
        {
            AssetHandle handle = Package().LoadAssetAsync<T>(asset);
            await WaitLoaded(handle);
            if (!handle.IsValid) throw new InvalidOperationException(LoaderTag + " Failed to load asset: " + asset);
            if (handle.AssetObject is SceneTemplate template)
                result = template.Instantiate(null);
            else
                ConsoleLogger.Error("Load_Mob not find name : " + asset + "先和版本策划确认是否有将这个模型导入资源包，再和美术确认");

            if (needRelease)
                handle.Release();
            else
                Hold(asset, handle);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            ConsoleLogger.Error(e.Message);
        }

        if (result != null) result.Name = asset;
        return result;
    }

    /// <summary>Starts a load and gives its handle at once; the caller owns the handle and must release it.</summary>
    public static AssetHandle LoadAsyncReturnHandle<T>(string asset) where T : class => Package().LoadAssetAsync<T>(asset);

    /// <summary>
    /// Loads an asset, waiting frame by frame while observing <paramref name="token"/>. Cancelling ends the wait only;
    /// the load goes on. The handle is never kept or released. The shut-down is not the caller's cancellation: it ends
    /// the task cancelled, with no line.
    /// </summary>
    public static async Task<T?> LoadAsyncWithToken<T>(string asset, CancellationToken token) where T : class
    {
        try
        {
            AssetHandle handle = Package().LoadAssetAsync<T>(asset);
            while (!handle.IsDone)
            {
                token.ThrowIfCancellationRequested();
                await FrameTasks.NextFrame(token);
            }
            handle.ThrowIfShutDown();
            return handle.AssetObject as T;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            ConsoleLogger.Warning(Cancelled + asset);
            return null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            ConsoleLogger.Error(NotFound + asset);
            return null;
        }
    }

    /// <summary>Starts loading a scene of the package; it becomes active once loaded. Null (and an error line) for a key the package lacks.</summary>
    public static SceneHandle? LoadSceneAsync(string key, SceneLoadMode sceneMode = SceneLoadMode.Single)
    {
        try
        {
            AssetPackage package = Package();
            // The package would only fail the load frames later; a missing scene is reported here, with no handle.
            if (string.IsNullOrEmpty(key) || !package.Contains(key))
                throw new InvalidOperationException("no scene \"" + key + "\" in the package");
            return package.LoadSceneAsync(key, sceneMode, suspendActivation: false, priority: 100);
        }
        catch (Exception)
        {
            ConsoleLogger.Error(SceneNotFound + key);
            return null;
        }
    }

    /// <summary>Releases the held "Mat_" handles (with <paramref name="needReleaseMat"/>) and frees every asset no handle holds.</summary>
    public static void UnloadUnusedAssets(bool needReleaseMat = true, string source = "")
    {
        AssetPackage? package = AssetPackageManager.FindPackage(PackageName);
        if (needReleaseMat)
        {
            for (int i = 0; i < matList.Count; i++)
                ReleaseHandle(matList[i]);
            matList.Clear();
        }
        package?.UnloadUnusedAssets();
    }

    private static AssetPackage Package() =>
        AssetPackageManager.DefaultPackage ?? throw new InvalidOperationException("the default package is not created yet");

    /// <summary>Waits for the handle; a load the package reports as failed raises its error text, one cut short by the shut-down a cancellation.</summary>
    private static async Task WaitLoaded(AssetHandle handle)
    {
        if (!handle.IsValid) return;
        await handle;
        handle.ThrowIfShutDown();
        if (handle.Status == OperationStatus.Failed) throw new InvalidOperationException(handle.Error);
    }

    private static void Keep(string key, AssetHandle handle, bool needRelease)
    {
        if (needRelease)
        {
            handle.Release();
            return;
        }
        if (key.StartsWith(AtlasPrefix, StringComparison.Ordinal)) return;
        if (key.StartsWith(MatPrefix, StringComparison.Ordinal))
        {
            if (matList.Contains(key))
            {
                // The first handle of this key keeps the material loaded.
                handle.Release();
                return;
            }
            matList.Add(key);
        }
        Hold(key, handle);
    }

    private static void Hold(string key, AssetHandle handle)
    {
        if (!handleDic.TryGetValue(key, out List<AssetHandle>? handles) || handles == null)
        {
            handles = new List<AssetHandle>();
            handleDic[key] = handles;
        }
        handles.Add(handle);
    }
}
