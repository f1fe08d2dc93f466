using System.Collections;
using AssetPackages.Operations;
using Kit;

/// <summary>Patch step: downloads the files the downloader found, reporting progress and failures as patch events.</summary>
public sealed class FsmDownloadFiles : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(9));
        SingletonRegistry.StartRoutine(BeginDownload());
    }

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    private IEnumerator BeginDownload()
    {
        PackageDownloader downloader = SingletonRegistry.GetSingleton<PatchManager>().Downloader!;
        downloader.DownloadError = (fileName, error) => PatchEventDefine.WebFileDownloadFailed.SendEventMessage(downloader, fileName, error);
        downloader.DownloadProgress = PatchEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.RateReport = DownloadEventDefine.DownloadRateUpdate.SendEventMessage;
        DownloadSettings.Apply();
        downloader.BeginDownload();
        yield return downloader;

        // A failure was already reported through the error callback; the step waits for the user's retry.
        if (downloader.Status == OperationStatus.Succeeded)
            _machine!.ChangeState<FsmPreLoad>();
    }
}
