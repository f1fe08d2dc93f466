using System.Threading.Tasks;
using Engine;
using Kit;

/// <summary>
/// Patch step: reports completion and enters the game, by instantiating the package's "Launch" template or by
/// loading the scene the boot object names. It stays the current step for the rest of the process.
/// </summary>
public sealed class FsmPatchDone : IStateNode
{
    void IStateNode.OnCreate(StateMachine machine)
    {
    }

    void IStateNode.OnEnter() => EnterAsync().Forget();

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    private static async Task EnterAsync()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(11));
        ConsoleLogger.Info("补丁流程更新完毕！");
        Engine.Diagnostics.StartupTimeline.Begin("entry");
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(1, 1, 100, 98);

        BootScene.LaunchScene entry = BootScene.Instance != null ? BootScene.Instance.launchScene : BootScene.LaunchScene.Launch;
        if (entry != BootScene.LaunchScene.Launch)
        {
            Task loading = HotFixBridge.LoadGame(entry.ToString());
            loading.Forget();
            ShowBoxWhenEntryFails(loading).Forget();
            return;
        }

        SceneObject? launch = await ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Launch", false);
        Engine.Diagnostics.StartupTimeline.End("entry");
        // Without the launch object the game never starts: say so, and let the player check for updates again.
        if (launch == null)
            PatchEventDefine.GameEntryFailed.SendEventMessage("the template \"Launch\" could not be loaded");
    }

    /// <summary>A scene entry that fails also shows the retry box, so the launch never stays on the patch window silently; one cut short by the quit does not.</summary>
    private static async Task ShowBoxWhenEntryFails(Task loading)
    {
        try
        {
            await loading;
            Engine.Diagnostics.StartupTimeline.End("entry");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            PatchEventDefine.GameEntryFailed.SendEventMessage(e.Message);
        }
    }
}
