using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kit;

/// <summary>
/// The patch screen: progress bar, one tips line, logo and pooled message boxes. It shows what the patch
/// steps report and turns button presses into user events. <c>Instance</c> is the calling code's player's window
/// (a per-player value behind the static property).
/// </summary>
public sealed partial class PatchWindow : Component
{
    private static readonly PlayerValue<PatchWindow?> s_instance = new(() => null);

    /// <summary>The current player's patch window.</summary>
    public static PatchWindow? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>
    /// 1024 * 1024 as a float, so dividing a byte count by it keeps the fraction.
    /// </summary>
    private const float BytesPerMegabyte = 1048576f;

    private readonly EventGroup _eventGroup = new();
    /// <summary>
    /// Boxes are added and never removed, so the list grows only when every earlier box is still on
    /// screen.
    /// </summary>
    private readonly List<MessageBox> _msgBoxList = new();
    private SceneObject? _messageBoxObj;
    private ProgressBar? _slider;
    private TextLabel? _tips;

    protected override void OnCreated()
    {
        Instance = this;

        _slider = Owner.FindChild("UIWindow/Slider")?.Get<ProgressBar>();
        _tips = Owner.FindChild("UIWindow/Slider/txt_tips")?.Get<TextLabel>();
        SetTips(HotFixBridge.GetLanguageMsgById(0));

        _messageBoxObj = Owner.FindChild("UIWindow/MessageBox");
        // The template itself stays hidden; only its copies are shown.
        _messageBoxObj?.SetShown(false);

        _eventGroup.AddListener<PatchEventDefine.PatchStatesChange>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.FoundUpdateFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.DownloadProgressUpdate>(OnHandleEventMessage);
        foreach (var failure in PatchFailureEvents.All) _eventGroup.AddListener(failure, OnHandleEventMessage);
        // Adds its listeners to the same event group, so it needs no separate cleanup.
        CreateDownloadControls();

        if (HotFixBridge.test_channel.Contains("revuvor", StringComparison.Ordinal))
            Owner.FindChild("UIWindow/bg/logo")?.SetShown(false);

        // Missing widgets are only logged here. The rest of the class checks each for null, so the
        // window keeps handling events with whatever parts it found.
        if (_slider == null || _tips == null || _messageBoxObj == null)
            ConsoleLogger.Error("PatchWindow: the template lacks UIWindow/Slider, UIWindow/Slider/txt_tips or UIWindow/MessageBox");
    }

    protected override void OnDestroyed() => _eventGroup.RemoveAllListener();

    /// <summary>Shows a patch event.</summary>
    public void OnHandleEventMessage(IEventMessage message)
    {
        // The speed line and the pause button go with the download: at its last file, or with any other event.
        if (message is not PatchEventDefine.DownloadProgressUpdate { TotalDownloadCount: var total, CurrentDownloadCount: var current } || current >= total)
            HideDownloadControls();
        if (message is PatchEventDefine.HotUpdateLoadFailed or PatchEventDefine.GameEntryFailed && ShowRepairBoxIfDamaged()) return;
        switch (message)
        {
            case PatchEventDefine.InitializeFailed failed:
                ShowMessageBox(HotFixBridge.GetLanguageMsgById(1) + "\n" + WhatToDo(failed.Failure), UserEventDefine.UserTryInitialize.SendEventMessage, null);
                break;
            case PatchEventDefine.PatchStatesChange change:
                SetTips(change.Tips);
                break;
            case PatchEventDefine.FoundUpdateFiles found:
                if (AppEnvironment.Platform == RuntimePlatform.WebGL)
                {
                    UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
                    break;
                }
                ShowMessageBox(FoundFilesText(found.TotalCount, found.TotalSizeBytes),
                    UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage, null);
                break;
            case PatchEventDefine.DownloadProgressUpdate progress:
                if (_slider != null) _slider.Value = (float)progress.CurrentDownloadCount / progress.TotalDownloadCount;
                SetTips(ProgressText(progress.CurrentDownloadCount, progress.TotalDownloadCount,
                    progress.CurrentDownloadSizeBytes, progress.TotalDownloadSizeBytes));
                break;
            case PatchEventDefine.PackageVersionUpdateFailed:
                ShowMessageBox(HotFixBridge.GetLanguageMsgById(3), UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage, null);
                break;
            case PatchEventDefine.PatchManifestUpdateFailed:
                ShowMessageBox(HotFixBridge.GetLanguageMsgById(4), UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage, null);
                break;
            case PatchEventDefine.WebFileDownloadFailed failed:
                ShowMessageBox(DownloadFailedText(failed), UserEventDefine.UserTryDownloadWebFiles.SendEventMessage, null);
                break;
            // The code or the entry is wrong in the package itself: the retry asks for the newest version again,
            // so a corrected server is picked up. What failed is in the log, not in the box.
            case PatchEventDefine.HotUpdateLoadFailed:
                ShowMessageBox(LauncherNotice.Get(LauncherNotice.GameCodeFailed), UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage, null);
                break;
            case PatchEventDefine.GameEntryFailed:
                ShowMessageBox(LauncherNotice.Get(LauncherNotice.GameEntryFailed), UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage, null);
                break;
            case DownloadEventDefine.DiskSpaceShort shortage:
                ShowDiskSpaceBox(shortage);
                break;
            default:
                throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture, "{0}", message.GetType()));
        }
    }

    /// <summary>Shows a message box with a confirm button and, when <paramref name="no"/> is given, a cancel button.</summary>
    public void ShowMessageBox(string content, Action? yes, Action? no)
    {
        MessageBox? msgBox = null;
        for (int i = 0; i < _msgBoxList.Count; i++)
        {
            // MessageBox runs its click action before hiding itself, so a box requested from
            // inside that action finds the clicked one still shown and takes another. Reusing the
            // clicked box would let the pending Hide close the new message.
            if (!_msgBoxList[i].IsShown)
            {
                msgBox = _msgBoxList[i];
                break;
            }
        }

        if (msgBox == null)
        {
            if (_messageBoxObj == null)
            {
                ConsoleLogger.Error("PatchWindow: no message box template; cannot show \"" + content + "\"");
                return;
            }
            // The copy goes under the template's parent to share its place in the layout; Show
            // then makes it visible and moves it in front of its siblings.
            SceneObject cloneObject = _messageBoxObj.CopyUnder(_messageBoxObj.Parent);
            msgBox = new MessageBox();
            msgBox.Create(cloneObject);
            _msgBoxList.Add(msgBox);
        }

        // The overload sets the layout as well as the actions: without a cancel action the cancel
        // button is hidden and the confirm button takes its one-button position. This also resets
        // a reused box.
        if (no != null)
            msgBox.Show(content, yes, no);
        else
            msgBox.Show(content, yes);
    }

    /// <summary>The boxes made so far, oldest first.</summary>
    internal IReadOnlyList<MessageBox> MessageBoxes => _msgBoxList;

    private void SetTips(string text)
    {
        if (_tips != null) _tips.Text = text;
    }

    /// <summary>The found-files text: count and size in megabytes, the size raised to at least 0.1.</summary>
    internal static string FoundFilesText(int totalCount, long totalSizeBytes)
    {
        float sizeMB = totalSizeBytes / BytesPerMegabyte;
        // Keeps a tiny update from reading as "0.0": 10,000 bytes is about 0.01 MB and shows as
        // 0.1, while 1,572,864 bytes shows as 1.5.
        if (sizeMB < 0.1f) sizeMB = 0.1f;
        return string.Format(CultureInfo.InvariantCulture, HotFixBridge.GetLanguageMsgById(2),
            totalCount, sizeMB.ToString("f1", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The failed-download box says what happened to the file, named as the player knows it (its bundle name), and what
    /// to do: a full disk tells how much space the download still needs. The error text goes to the log only.
    /// </summary>
    internal static string DownloadFailedText(PatchEventDefine.WebFileDownloadFailed failed)
    {
        string file = AssetPackages.Format.PackageFiles.BundleName(failed.FileName);
        return failed.Failure switch
        {
            AssetPackages.Operations.PackageFailure.DiskFull when failed.NeededBytes > 0 && failed.FreeBytes >= 0 =>
                LauncherNotice.Get(LauncherNotice.DiskSpaceShort, DownloadFigures.Megabytes(failed.NeededBytes), DownloadFigures.Megabytes(failed.FreeBytes)),
            AssetPackages.Operations.PackageFailure.DiskFull when failed.NeededBytes > 0 => LauncherNotice.Get(LauncherNotice.DiskFullNeeds, DownloadFigures.Megabytes(failed.NeededBytes)),
            AssetPackages.Operations.PackageFailure.DiskFull => LauncherNotice.Get(LauncherNotice.DiskFull),
            AssetPackages.Operations.PackageFailure.StorageReadOnly => LauncherNotice.Get(LauncherNotice.DiskReadOnly),
            AssetPackages.Operations.PackageFailure.Network => LauncherNotice.Get(LauncherNotice.FileNotDownloaded, file),
            AssetPackages.Operations.PackageFailure.DamagedFile => LauncherNotice.Get(LauncherNotice.FileDamaged, file),
            _ => LauncherNotice.Get(LauncherNotice.FileFailed, file),
        };
    }

    /// <summary>What the player can do about a failure, in a line under the box's heading.</summary>
    internal static string WhatToDo(AssetPackages.Operations.PackageFailure failure) => failure switch
    {
        AssetPackages.Operations.PackageFailure.Network => LauncherNotice.Get(LauncherNotice.NoConnection),
        AssetPackages.Operations.PackageFailure.DiskFull => LauncherNotice.Get(LauncherNotice.DiskFull),
        AssetPackages.Operations.PackageFailure.StorageReadOnly => LauncherNotice.Get(LauncherNotice.DiskReadOnly),
        _ => LauncherNotice.Get(LauncherNotice.TryAgain),
    };

    /// <summary>The progress line "{current}/{total} {currentMB}MB/{totalMB}MB".</summary>
    internal static string ProgressText(int currentCount, int totalCount, long currentBytes, long totalBytes)
    {
        // Sizes have no lower limit here, unlike in FoundFilesText. For example, 2 of 5 files with
        // 1,572,864 of 10,485,760 bytes gives "2/5 1.5MB/10.0MB", and the first few kilobytes show
        // as 0.0MB.
        float currentMB = currentBytes / BytesPerMegabyte;
        float totalMB = totalBytes / BytesPerMegabyte;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}MB/{3}MB", currentCount, totalCount,
            currentMB.ToString("f1", CultureInfo.InvariantCulture), totalMB.ToString("f1", CultureInfo.InvariantCulture));
    }
}
