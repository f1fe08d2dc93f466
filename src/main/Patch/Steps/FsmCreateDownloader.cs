using System.Globalization;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using Engine;
using Kit;

/// <summary>Patch step: counts the files of the active manifest that are neither cached nor build-in.</summary>
public sealed class FsmCreateDownloader : IStateNode
{
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;

    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(8));
        CreateDownloader();
    }

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    private void CreateDownloader()
    {
        PackageDownloader downloader = AssetPackageManager.CreateDownloader(DownloadingMaxNumber, FailedTryAgain);
        SingletonRegistry.GetSingleton<PatchManager>().Downloader = downloader;

        if (downloader.TotalDownloadCount == 0)
        {
            ConsoleLogger.Info("Not found any download files !");
            _machine!.ChangeState<FsmClearCache>();
        }
        else
        {
            ConsoleLogger.Info(string.Format(CultureInfo.InvariantCulture, "Found total {0} files that need download ！", downloader.TotalDownloadCount));
            // The download is offered only when the cache's volume has room for it; else a box with both figures,
            // whose retry counts again. WebGL keeps no cache on a volume and downloads at once.
            long needed = downloader.RequiredDiskBytes;
            if (AppEnvironment.Platform != RuntimePlatform.WebGL && downloader.FreeDiskBytes is long free && free < needed)
            {
                DownloadEventDefine.DiskSpaceShort.SendEventMessage(needed, free);
                return;
            }
            // On WebGL the window answers with the download's user event inside this send.
            PatchEventDefine.FoundUpdateFiles.SendEventMessage(downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
        }
    }
}
