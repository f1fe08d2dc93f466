/*
 * Exercises the patch window from outside, through the events it listens to and the events its
 * buttons send. The constructor subscribes to the user events and notes their types in _sent, then
 * builds the window from its template; tests send progress, rate, cache check or disk space events
 * and read the resulting texts. No frame is stepped, because event delivery is synchronous. The
 * last theories check the figures and texts directly, without going through the window.
 */
using Engine;
using Engine.UI;
using Kit;
using Main_Tests.Launch;

namespace Main_Tests.Patch;

/// <summary>The speed line, the pause button and the disk space box of the patch window, beside its own widgets.</summary>
public sealed class DownloadControlsWindowTests : IDisposable
{
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());
    private readonly EventGroup _userEvents = new();
    private readonly List<Type> _sent = new();
    private readonly PatchWindow _window;

    public DownloadControlsWindowTests()
    {
        // Takes the public event types from the class itself, so one added there is recorded
        // without a change here.
        foreach (var type in typeof(UserEventDefine).GetNestedTypes())
            _userEvents.AddListener(type, m => _sent.Add(m.GetType()));
        // These two are listed by hand because DownloadEventDefine also holds events sent to the
        // window, which would otherwise end up in _sent.
        _userEvents.AddListener<DownloadEventDefine.UserPauseDownload>(m => _sent.Add(m.GetType()));
        _userEvents.AddListener<DownloadEventDefine.UserResumeDownload>(m => _sent.Add(m.GetType()));
        HotFixBridge.Language = Language.EN_US;
        _window = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate().Get<PatchWindow>()!;
    }

    public void Dispose() => _player.Dispose();

    private string Tips => _window.Owner.FindChild("UIWindow/Slider/txt_tips")!.Get<TextLabel>()!.Text;
    /// <summary>
    /// Usable only while the pause button exists; before the first rate event PauseButton is null.
    /// </summary>
    private string PauseLabel => _window.PauseButton!.Owner.FindChild("Text")!.Get<TextLabel>()!.Text;

    /// <summary>
    /// Null stands for a figure not known yet and is shown as a dash.
    /// </summary>
    private static void Rate(double? bytesPerSecond, double? secondsLeft, bool paused) =>
        DownloadEventDefine.DownloadRateUpdate.SendEventMessage(new AssetPackages.Transfer.DownloadRate(
            bytesPerSecond, secondsLeft is double s ? TimeSpan.FromSeconds(s) : null, paused));

    [Fact]
    public void TheSpeedLineAndPauseButtonShowBesideTheProgressLineUntilTheNextStep()
    {
        Assert.Equal("", _window.SpeedText);
        Assert.Null(_window.PauseButton);

        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 3, 5 * 1048576, 1572864);
        Rate(null, null, false);
        Assert.Equal("— · — left", _window.SpeedText);
        Rate(2.4 * 1048576, 37, false);
        // A progress event after the rate must leave the speed line alone. 2 * 1048576 bytes show
        // as 2.0MB in the progress line.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 4, 5 * 1048576, 2 * 1048576);
        Assert.Equal("4/10 2.0MB/5.0MB", Tips);
        Assert.Equal("2.4 MB/s · 0:37 left", _window.SpeedText);
        Assert.Equal("<b>Pause</b>", PauseLabel);

        HotFixBridge.Language = Language.ZH_CHS;
        // The new language shows with the next rate event, on the button as well as on the line.
        // 3723 s is 1 h, 2 min and 3 s.
        Rate(512 * 1024, 3723, false);
        Assert.Equal("512 KB/s · 剩余 1:02:03", _window.SpeedText);
        Assert.Equal("<b>暂停</b>", PauseLabel);

        PatchEventDefine.PatchStatesChange.SendEventMessage("next step");
        Assert.Equal("", _window.SpeedText);
        Assert.Null(_window.PauseButton);
        Assert.Equal("next step", Tips);
    }

    [Fact]
    public void ThePauseButtonSendsPauseThenResumeAsTheShownStateSays()
    {
        Rate(1e6, 10, false);
        _window.PauseButton!.Click();
        Assert.Equal([typeof(DownloadEventDefine.UserPauseDownload)], _sent);

        // The paused flag in the rate event decides both the label and what the next click sends.
        Rate(null, null, true);
        Assert.Equal("Paused", _window.SpeedText);
        Assert.Equal("<b>Resume</b>", PauseLabel);
        _window.PauseButton!.Click();
        Assert.Equal(typeof(DownloadEventDefine.UserResumeDownload), _sent[^1]);

        // A failed download ends the step, so the button goes away just as on a change of state.
        PatchEventDefine.WebFileDownloadFailed.SendEventMessage("big.bundle", "gone");
        Assert.Null(_window.PauseButton);
    }

    [Fact]
    public void TheCacheCheckCountsOnTheSpeedLineWithoutThePauseButton()
    {
        DownloadEventDefine.CacheCheckProgress.SendEventMessage(3, 120);
        Assert.Equal("Checking files 3/120", _window.SpeedText);
        Assert.Null(_window.PauseButton);
        PatchEventDefine.PatchStatesChange.SendEventMessage("next step");
        Assert.Equal("", _window.SpeedText);
    }

    [Fact]
    public void AShortVolumeShowsNeededAndFreeAndItsConfirmCountsAgain()
    {
        // 1572864 bytes needed and 524288 free, shown as 1.5MB and 0.5MB.
        DownloadEventDefine.DiskSpaceShort.SendEventMessage(3 * 1048576 / 2, 1048576 / 2);
        var box = Assert.Single(_window.MessageBoxes, b => b.IsShown);
        Assert.Equal("Not enough storage space: 1.5MB needed, 0.5MB free. Free some space, then confirm to try again.", box.ContentText);
        Assert.False(box.ShowsCancel);
        box.YesButton!.Click();
        // Confirming sends the same event as a retry of the download, which has the need and the
        // free space counted anew.
        Assert.Equal([typeof(UserEventDefine.UserTryDownloadWebFiles)], _sent);
    }

    [Theory]
    [InlineData(Language.ZH_CHS, "已暂停", "继续")]
    [InlineData(Language.ZH_CHT, "已暫停", "繼續")]
    [InlineData(Language.EN_US, "Paused", "Resume")]
    public void TheTextsComeInTheLaunchersThreeLanguages(Language language, string paused, string resume)
    {
        HotFixBridge.Language = language;
        // The paused flag wins over the rate of 1 passed with it.
        Assert.Equal(paused, DownloadFigures.SpeedText(1, null, paused: true));
        Assert.Equal(resume, LauncherNotice.Get(LauncherNotice.ResumeButton));
        Assert.Equal("Error LanguageResId:99!", LauncherNotice.Get(99));
    }

    /// <summary>
    /// A kilobyte is 1024 bytes and values are rounded: 1000 bytes are 0.98 KB and show as 1.
    /// 1022975 bytes are just under 999 KB and stay in KB, while 1044480 bytes are 1020 KB and
    /// already show as 1.0 MB/s, which avoids a four-digit KB figure.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0 KB/s")]
    [InlineData(1000.0, "1 KB/s")]
    [InlineData(1022975.0, "999 KB/s")]
    [InlineData(1044480.0, "1.0 MB/s")]
    [InlineData(1048576.0, "1.0 MB/s")]
    [InlineData(104857600.0, "100.0 MB/s")]
    public void RatesAreInKilobytesBelowAMegabyteASecond(double bytesPerSecond, string text) =>
        Assert.Equal(text, DownloadFigures.Rate(bytesPerSecond));

    /// <summary>
    /// Part seconds round up, so 36.2 s shows as 0:37. 725 s is 12 * 60 + 5; once there are hours,
    /// the minutes are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00")]
    [InlineData(36.2, "0:37")]
    [InlineData(725.0, "12:05")]
    [InlineData(3723.0, "1:02:03")]
    public void TimesLeftAreMinutesAndSecondsOrHours(double seconds, string text) =>
        Assert.Equal(text, DownloadFigures.Duration(TimeSpan.FromSeconds(seconds)));
}
