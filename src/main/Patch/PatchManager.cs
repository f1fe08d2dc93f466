using System.Globalization;
using Engine;
using Kit;

/// <summary>
/// Owns the patch flow: a flat state machine of the eight steps, moved on by the steps themselves and by the
/// user events that the patch window's buttons send.
/// </summary>
public sealed class PatchManager : ISingleton
{
    /// <summary>The asset-package play mode the flow initializes the package for.</summary>
    public AssetPackages.Initialization.PackagePlayMode PlayMode { get; set; } = AssetPackages.Initialization.PackagePlayMode.EditorSimulation;

    /// <summary>The newest package version reported by the version step.</summary>
    public string? PackageVersion { get; set; }

    /// <summary>The downloader of the last downloader step.</summary>
    public AssetPackages.Operations.PackageDownloader? Downloader { get; set; }

    private bool _isRun;
    private readonly EventGroup _eventGroup = new();
    private StateMachine? _machine;

    /// <summary>The current step's node, for tests and diagnostics.</summary>
    internal StateMachine? Machine => _machine;

    public void Run(AssetPackages.Initialization.PackagePlayMode playMode)
    {
        if (_isRun)
        {
            ConsoleLogger.Warning("补丁更新已经正在进行中!");
            return;
        }

        ConsoleLogger.Warning(string.Format(CultureInfo.InvariantCulture, "PatchManager Run : {0} / {1} -> {2}",
            _isRun, PlayMode, GameTime.SecondsSinceStart));
        PlayMode = playMode;
        _isRun = true;

        _eventGroup.AddListener<UserEventDefine.UserTryInitialize>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserBeginDownloadWebFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePackageVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePatchManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryDownloadWebFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<DownloadEventDefine.UserPauseDownload>(OnDownloadControl);
        _eventGroup.AddListener<DownloadEventDefine.UserResumeDownload>(OnDownloadControl);

        ConsoleLogger.Info("开启补丁更新流程...");
        _machine = new StateMachine(this);
        _machine.AddNode<FsmInitialize>();
        _machine.AddNode<FsmUpdateVersion>();
        _machine.AddNode<FsmUpdateManifest>();
        _machine.AddNode<FsmCreateDownloader>();
        _machine.AddNode<FsmDownloadFiles>();
        _machine.AddNode<FsmClearCache>();
        _machine.AddNode<FsmPreLoad>();
        _machine.AddNode<FsmPatchDone>();
        _machine.Run<FsmInitialize>();
    }

    /// <summary>Answers a user event by changing to the step it names.</summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        if (message is UserEventDefine.UserTryInitialize)
            _machine!.ChangeState<FsmInitialize>();
        else if (message is UserEventDefine.UserBeginDownloadWebFiles)
            _machine!.ChangeState<FsmDownloadFiles>();
        else if (message is UserEventDefine.UserTryUpdatePackageVersion)
            _machine!.ChangeState<FsmUpdateVersion>();
        else if (message is UserEventDefine.UserTryUpdatePatchManifest)
            _machine!.ChangeState<FsmUpdateManifest>();
        else if (message is UserEventDefine.UserTryDownloadWebFiles)
            _machine!.ChangeState<FsmCreateDownloader>();
        else
            throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture, "{0}", message.GetType()));
    }

    /// <summary>Pauses or resumes the transfers of the current downloader.</summary>
    private void OnDownloadControl(IEventMessage message)
    {
        if (message is DownloadEventDefine.UserPauseDownload) Downloader?.Pause();
        else Downloader?.Resume();
    }

    void ISingleton.OnCreate(object? createParam)
    {
    }

    void ISingleton.OnUpdate() => _machine?.Update();

    void ISingleton.OnRemoved() => _eventGroup.RemoveAllListener();
}
