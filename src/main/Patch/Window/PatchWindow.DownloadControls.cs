using Engine;
using Engine.UI;

public sealed partial class PatchWindow
{
    // Beside the window's own widgets: a speed line under the tips line and a pause button while a download runs.
    private TextLabel? _speed;
    private Button? _btnPause;
    private TextLabel? _btnPauseText;
    private bool _shownPaused;

    private void CreateDownloadControls()
    {
        _speed = Owner.FindChild("UIWindow/Slider/txt_speed")?.Get<TextLabel>();
        SceneObject? pause = Owner.FindChild("UIWindow/btn_pause");
        _btnPause = pause?.Get<Button>();
        _btnPauseText = pause?.FindChild("Text")?.Get<TextLabel>();
        _btnPause?.AddClickAction(OnClickPause);
        HideDownloadControls();
        _eventGroup.AddListener<DownloadEventDefine.DownloadRateUpdate>(OnDownloadRate);
        _eventGroup.AddListener<DownloadEventDefine.CacheCheckProgress>(OnCacheCheckProgress);
    }

    /// <summary>While the cache is checked the speed line counts the files checked.</summary>
    private void OnCacheCheckProgress(Kit.IEventMessage message)
    {
        var progress = (DownloadEventDefine.CacheCheckProgress)message;
        if (_speed == null) return;
        _speed.Text = LauncherNotice.Get(LauncherNotice.Checking, progress.Checked, progress.Total);
        _speed.Owner.SetShown(true);
    }

    /// <summary>Shows the rate, the time left and the pause state of the running download.</summary>
    private void OnDownloadRate(Kit.IEventMessage message)
    {
        var rate = (DownloadEventDefine.DownloadRateUpdate)message;
        _shownPaused = rate.Paused;
        if (_speed != null)
        {
            _speed.Text = DownloadFigures.SpeedText(rate.BytesPerSecond, rate.TimeLeft, rate.Paused);
            _speed.Owner.SetShown(true);
        }
        if (_btnPause != null)
        {
            if (_btnPauseText != null) _btnPauseText.Text = "<b>" + LauncherNotice.Get(rate.Paused ? LauncherNotice.ResumeButton : LauncherNotice.PauseButton) + "</b>";
            _btnPause.Owner.SetShown(true);
        }
    }

    /// <summary>Any other step or box ends what the speed line and the pause button stand for.</summary>
    private void HideDownloadControls()
    {
        _speed?.Owner.SetShown(false);
        _btnPause?.Owner.SetShown(false);
    }

    private void OnClickPause()
    {
        if (_shownPaused) DownloadEventDefine.UserResumeDownload.SendEventMessage();
        else DownloadEventDefine.UserPauseDownload.SendEventMessage();
    }

    private void ShowDiskSpaceBox(DownloadEventDefine.DiskSpaceShort shortage) =>
        ShowMessageBox(LauncherNotice.Get(LauncherNotice.DiskSpaceShort, DownloadFigures.Megabytes(shortage.NeededBytes), DownloadFigures.Megabytes(shortage.FreeBytes)),
            UserEventDefine.UserTryDownloadWebFiles.SendEventMessage, null);

    /// <summary>
    /// When the failed load found cached files damaged (they were removed), offers their repair instead of the plain
    /// retry: its confirm counts the missing files again, so only those are downloaded before the load is tried again.
    /// </summary>
    private bool ShowRepairBoxIfDamaged()
    {
        if (AssetPackages.Runtime.AssetPackageManager.DefaultPackage is not { DamagedFiles.Count: > 0 } package) return false;
        ShowMessageBox(LauncherNotice.Get(LauncherNotice.RepairBox, LauncherNotice.JoinNames(package.DamagedFiles.Select(AssetPackages.Format.PackageFiles.BundleName).Distinct())),
            UserEventDefine.UserTryDownloadWebFiles.SendEventMessage, null);
        return true;
    }

    /// <summary>The speed line, for tests and diagnostics (empty while hidden).</summary>
    internal string SpeedText => _speed != null && _speed.Owner.IsShown ? _speed.Text : "";

    internal Button? PauseButton => _btnPause != null && _btnPause.Owner.IsShown ? _btnPause : null;
}
