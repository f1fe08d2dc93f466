/*
 * Exercises PatchManager, which runs the patch steps as a state machine and moves it when a user
 * event arrives on the event bus. Each test creates the singleton, calls Run to build the machine
 * and register the listeners, then sends events and looks at the current node or at the status
 * texts the steps send. Events take effect inside the send, so no test here steps a frame. The
 * player must exist before the package manager is initialized, and disposing it ends each test.
 */
using AssetPackages.Initialization;
using AssetPackages.Runtime;
using Engine;
using Kit;
using Main_Tests.Launch;

namespace Main_Tests.Patch;

public sealed class PatchManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the player is already there when
    /// AssetPackageManager.Initialize is called.
    /// </summary>
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());

    public PatchManagerTests() => AssetPackageManager.Initialize();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void RunTwiceLogsOnceAndKeepsTheFirstFlow()
    {
        var manager = SingletonRegistry.CreateSingleton<PatchManager>(0);
        // Capturing starts before the first Run, because the first warning checked below is
        // written by that call.
        using var log = ConsoleLogger.Capture();

        manager.Run(PackagePlayMode.Offline);
        var machine = manager.Machine;
        manager.Run(PackagePlayMode.Host);

        Assert.Equal(PackagePlayMode.Offline, manager.PlayMode);
        Assert.Same(machine, manager.Machine);
        var warnings = log.Texts(LogLevel.Warning);
        // The text left of the arrow shows EditorSimulation although Offline was passed: it is the
        // state before this Run took effect.
        Assert.StartsWith("PatchManager Run : False / EditorSimulation -> ", warnings[0]);
        Assert.Equal("补丁更新已经正在进行中!", warnings[^1]);
        Assert.Single(warnings, w => w.StartsWith("PatchManager Run", StringComparison.Ordinal));
        // A second registration would make this 2, and each user event would then be handled
        // twice.
        Assert.Equal(1, EventBus.Shared.ListenerCount(typeof(UserEventDefine.UserTryInitialize)));
        Assert.Equal(8, machine!.NodeCount);
        Assert.Equal(StateMachine.NameOf(typeof(FsmInitialize)), machine.CurrentNodeName);
    }

    /// <summary>
    /// The number is the id of the status text that the entered step sends, looked up through
    /// HotFixBridge.GetLanguageMsgById.
    /// </summary>
    public static TheoryData<Type, int> UserEvents() => new()
    {
        { typeof(UserEventDefine.UserTryInitialize), 10 },
        { typeof(UserEventDefine.UserBeginDownloadWebFiles), 9 },
        { typeof(UserEventDefine.UserTryUpdatePackageVersion), 13 },
        { typeof(UserEventDefine.UserTryUpdatePatchManifest), 12 },
        { typeof(UserEventDefine.UserTryDownloadWebFiles), 8 },
    };

    /// <summary>Each step sends its status text first when entered, so the first text names the step entered.</summary>
    [Theory]
    [MemberData(nameof(UserEvents))]
    public void EachUserEventEntersItsStepInsideTheSend(Type userEvent, int statusTextId)
    {
        var manager = SingletonRegistry.CreateSingleton<PatchManager>(0);
        manager.Run(PackagePlayMode.Offline);
        // Park the machine on a step that does no work, so only the event moves it.
        manager.Machine!.ChangeState<FsmPatchDone>();
        var tips = new List<string>();
        var group = new EventGroup();
        group.AddListener<PatchEventDefine.PatchStatesChange>(m => tips.Add(((PatchEventDefine.PatchStatesChange)m).Tips));
        // The event for text 9 jumps straight to the download step, so the test supplies the
        // downloader itself.
        if (statusTextId == 9) manager.Downloader = AssetPackageManager.CreateDownloader(10, 3);

        // The method is static and takes no arguments, so both the target and the argument list
        // are null. The text is read right after the call, without a frame in between, which
        // proves that the step was entered during the send.
        userEvent.GetMethod("SendEventMessage")!.Invoke(null, null);

        Assert.Equal(HotFixBridge.GetLanguageMsgById(statusTextId), tips[0]);
        group.RemoveAllListener();
    }

    [Fact]
    public void AUserEventForTheCurrentStepEntersItAgain()
    {
        var manager = SingletonRegistry.CreateSingleton<PatchManager>(0);
        manager.Run(PackagePlayMode.Offline);
        var tips = new List<string>();
        var group = new EventGroup();
        group.AddListener<PatchEventDefine.PatchStatesChange>(m => tips.Add(((PatchEventDefine.PatchStatesChange)m).Tips));

        // Run has left the machine on FsmInitialize, the very step this event leads to. Two sends
        // must give two status texts; a machine that ignored a change to its current node would
        // give none.
        UserEventDefine.UserTryInitialize.SendEventMessage();
        UserEventDefine.UserTryInitialize.SendEventMessage();

        Assert.Equal([HotFixBridge.GetLanguageMsgById(10), HotFixBridge.GetLanguageMsgById(10)], tips);
        group.RemoveAllListener();
    }

    [Fact]
    public void UserEventsBeforeRunAndAfterDestroyAreDropped()
    {
        var manager = SingletonRegistry.CreateSingleton<PatchManager>(0);
        // Listeners are registered by Run, so this send reaches nobody and must not build a
        // machine.
        UserEventDefine.UserTryInitialize.SendEventMessage();
        Assert.Null(manager.Machine);

        manager.Run(PackagePlayMode.Offline);
        manager.Machine!.ChangeState<FsmPatchDone>();
        SingletonRegistry.DestroySingleton<PatchManager>();
        UserEventDefine.UserTryInitialize.SendEventMessage();

        // The test still holds the destroyed manager, so it can see that its machine stayed on the
        // parked node.
        Assert.Equal(StateMachine.NameOf(typeof(FsmPatchDone)), manager.Machine.CurrentNodeName);
        Assert.Equal(0, EventBus.Shared.ListenerCount(typeof(UserEventDefine.UserTryInitialize)));
    }

    [Fact]
    public void AMessageItDoesNotHandleIsNotImplemented()
    {
        var manager = SingletonRegistry.CreateSingleton<PatchManager>(0);
        manager.Run(PackagePlayMode.Offline);

        // The handler is called directly to reach its default case, which reports the type of the
        // message it was given.
        var failure = Assert.Throws<NotImplementedException>(() => manager.OnHandleEventMessage(new PatchEventDefine.InitializeFailed()));
        Assert.Equal(typeof(PatchEventDefine.InitializeFailed).ToString(), failure.Message);
    }
}
