using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using Engine;
using Kit;

/// <summary>
/// Patch step: loads the game's hot-update code, then, when the version document switches preloading on, preloads the
/// templates the preload document lists, once per document version.
/// </summary>
public sealed class FsmPreLoad : IStateNode
{
    private StateMachine? _machine;
    public int loadCount;
    public int totalCount;
    public const string PRE_LOAD = "PreLoad";

    internal StateMachine? Machine => _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter() => EnterAsync().Forget();

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    private async Task EnterAsync()
    {
        try
        {
            await HotFixBridge.LoadHotUpdateAssemblies();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The game cannot start without its code: say what failed, and let the player check for updates again.
            ConsoleLogger.Error("Loading the game code failed: " + e.Message);
            PatchEventDefine.HotUpdateLoadFailed.SendEventMessage(e.Message);
            return;
        }
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(6));
        startPreLoad();
    }

    /// <summary>Fetches the preload document when preloading is on; else goes straight to the completion step.</summary>
    public void startPreLoad()
    {
        if (!HotFixBridge.openDownload)
        {
            _machine!.ChangeState<FsmPatchDone>();
            return;
        }
        string url = HotFixBridge.mVersionData.resCDN + "/preloadRes/preloadRes.json";
        BootScene? boot = BootScene.Instance;
        if (boot == null)
        {
            preLoad(null);
            return;
        }
        SingletonRegistry.StartRoutine(boot.PostResData(url, preLoad));
    }

    /// <summary>The preload document arrived (or null when the request failed).</summary>
    public void preLoad(ResData? data) => preLoadRes(data).Forget();

    /// <summary>Preloads every listed template unless this document version was preloaded before, then completes.</summary>
    public async Task preLoadRes(ResData? data)
    {
        string stored = LocalSave.GetString(PRE_LOAD);
        if (data == null)
        {
            _machine!.ChangeState<FsmPatchDone>();
            return;
        }
        // A document without a version is preloaded at every launch; one without a list has nothing to preload.
        string version = data.version ?? "";
        if (stored.Length > 0 && string.Equals(stored, version, StringComparison.Ordinal))
        {
            _machine!.ChangeState<FsmPatchDone>();
            return;
        }

        ConsoleLogger.Info("------start preLoadRes");
        float start = GameTime.SecondsSinceStart;
        List<string> list = data.list ?? new List<string>();
        loadCount = 0;
        totalCount = list.Count;
        for (int i = 0; i < list.Count; i++)
            ResourcesManager.LoadAsync<SceneTemplate>(list[i], true, setProgressUpdate).Forget();

        while (loadCount < totalCount)
            await FrameTasks.NextFrame();

        LocalSave.SetString(PRE_LOAD, version);
        LocalSave.Save();
        _machine!.ChangeState<FsmPatchDone>();
        ConsoleLogger.Info(string.Format(CultureInfo.InvariantCulture, "----------loadCount:{0}   time:{1}",
            loadCount, GameTime.SecondsSinceStart - start));
    }

    /// <summary>One preload finished: count it and show the count on the progress bar.</summary>
    public void setProgressUpdate()
    {
        loadCount += 1;
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(totalCount, loadCount, totalCount, loadCount);
    }
}
