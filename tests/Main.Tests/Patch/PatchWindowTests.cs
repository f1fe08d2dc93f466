/*
 * Tests the patch window as a player sees it: the tip line, the progress bar, the logo and the
 * pooled message boxes. The constructor starts a player, records the type of each user event sent,
 * and creates a window from the built-in template. Tests then send patch events over the bus, read
 * the controls back through the window's scene object, and click buttons to see which user event
 * comes out. Sending, showing and clicking all act at once, so no frames are stepped.
 */
using System.Globalization;
using System.Numerics;
using AssetPackages.Operations;
using Engine;
using Engine.UI;
using Kit;
using Main_Tests.Launch;

namespace Main_Tests.Patch;

public sealed class PatchWindowTests : IDisposable
{
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());
    private readonly EventGroup _userEvents = new();
    private readonly List<Type> _sent = new();
    private readonly PatchWindow _window;

    public PatchWindowTests()
    {
        // Subscribes to the nested event types by reflection, so a user event added later is
        // recorded too. The list keeps the order of sending, which lets tests assert that exactly
        // one event came out.
        foreach (var type in typeof(UserEventDefine).GetNestedTypes())
            _userEvents.AddListener(type, m => _sent.Add(m.GetType()));
        _window = Create();
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Each call builds another window from the template. Anything the window reads while it is
    /// created, such as the channel in the logo test, must be set before this call.
    /// </summary>
    private static PatchWindow Create()
    {
        var root = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
        return root.Get<PatchWindow>()!;
    }

    /// <summary>
    /// Looked up again on each access, so a test reads the control's present value and not one kept
    /// from before the event.
    /// </summary>
    private ProgressBar Slider => _window.Owner.FindChild("UIWindow/Slider")!.Get<ProgressBar>()!;
    private string Tips => _window.Owner.FindChild("UIWindow/Slider/txt_tips")!.Get<TextLabel>()!.Text;
    private static Vector2 YesPosition(PatchWindow.MessageBox box) => box.YesButton!.Owner.Get<AnchoredRect>()!.AnchoredPosition;

    [Fact]
    public void CreatedWindowShowsTheFirstTipAndHidesItsBoxTemplate()
    {
        Assert.Same(_window, PatchWindow.Instance);
        Assert.Equal(HotFixBridge.GetLanguageMsgById(0), Tips);
        Assert.False(_window.Owner.FindChild("UIWindow/MessageBox")!.IsShown);
        Assert.Empty(_window.MessageBoxes);
    }

    /// <summary>
    /// The bar follows the file count and the text shows both figures: 3 of 10 files gives 0.3,
    /// while 1572864 and 5242880 bytes divided by 1048576 give 1.5MB and 5.0MB. In the second row
    /// 98 of 100 bytes have arrived, yet the bar is full because the count is 1 of 1.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 1572864L, 5242880L, 0.3f, "3/10 1.5MB/5.0MB")]
    [InlineData(1, 1, 98L, 100L, 1f, "1/1 0.0MB/0.0MB")]
    [InlineData(1, 2, 1L, 2L, 0.5f, "1/2 0.0MB/0.0MB")]
    public void ProgressMovesTheBarByCountAndShowsBothFigures(int current, int total, long currentBytes, long totalBytes, float bar, string line)
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("status");
        Assert.Equal("status", Tips);

        // The event takes each total before its current value, the reverse of this test's own
        // parameters.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(total, current, totalBytes, currentBytes);

        Assert.Equal(bar, Slider.Value, 5);
        // Progress overwrites the status text sent above, since both are written to the same
        // label.
        Assert.Equal(line, Tips);
    }

    public static TheoryData<Action, int, Type> FailureBoxes() => new()
    {
        { PatchEventDefine.InitializeFailed.SendEventMessage, 1, typeof(UserEventDefine.UserTryInitialize) },
        { PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage, 3, typeof(UserEventDefine.UserTryUpdatePackageVersion) },
        { PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage, 4, typeof(UserEventDefine.UserTryUpdatePatchManifest) },
        { () => PatchEventDefine.FoundUpdateFiles.SendEventMessage(12, 1000), 2, typeof(UserEventDefine.UserBeginDownloadWebFiles) },
        { () => PatchEventDefine.WebFileDownloadFailed.SendEventMessage("code_1.bundle", "HTTP/1.1 500"), 5, typeof(UserEventDefine.UserTryDownloadWebFiles) },
    };

    [Theory]
    [MemberData(nameof(FailureBoxes))]
    public void EachBoxConfirmSendsItsUserEventThenHides(Action send, int textId, Type userEvent)
    {
        send();

        var box = Assert.Single(_window.MessageBoxes);
        Assert.True(box.ActiveSelf);
        Assert.False(box.ShowsCancel);
        // A box with one button has it centred at x = 0; with a cancel button beside it, confirm
        // sits at x = -178.
        Assert.Equal(new Vector2(0, -126), YesPosition(box));
        // Three texts are composed and the others are plain lookups. For id 2, 1000 bytes is about
        // 0.001 MB but is expected as 0.1, so ordinary rounding to one decimal, which gives 0.0,
        // would fail. For id 5 the notice names code_1.bundle as just code and leaves the HTTP
        // error out.
        string expected = textId switch
        {
            2 => string.Format(HotFixBridge.GetLanguageMsgById(2), 12, "0.1"),
            1 => HotFixBridge.GetLanguageMsgById(1) + "\n" + LauncherNotice.Get(LauncherNotice.TryAgain),
            5 => LauncherNotice.Get(LauncherNotice.FileFailed, "code"),
            _ => HotFixBridge.GetLanguageMsgById(textId),
        };
        Assert.Equal(expected, box.ContentText);
        // Showing a box sends nothing by itself; the user event comes only with the click.
        Assert.Empty(_sent);

        box.YesButton!.Click();

        Assert.Equal([userEvent], _sent);
        Assert.False(box.ActiveSelf);
        Assert.Equal("", box.ContentText);
    }

    /// <summary>Each kind of failure, in each language: what happened and what to do, the file by its bundle name, no error text.</summary>
    public static TheoryData<Language, PackageFailure, long, long, string> DownloadFailures()
    {
        // The last column packs the expected notice as id:argument:argument. A size of -1 stands
        // for a value that is not known: a full disk gives notice 8 with needed and free space,
        // but notice 17 with only the needed space when free is -1. 300 << 20 is 314572800 bytes,
        // shown as 300.0.
        var data = new TheoryData<Language, PackageFailure, long, long, string>();
        foreach (var language in new[] { Language.ZH_CHS, Language.ZH_CHT, Language.EN_US })
        {
            data.Add(language, PackageFailure.Network, -1, -1, "13:battle");
            data.Add(language, PackageFailure.DamagedFile, -1, -1, "14:battle");
            data.Add(language, PackageFailure.DiskFull, 300 << 20, 20 << 20, "8:300.0:20.0");
            data.Add(language, PackageFailure.DiskFull, 300 << 20, -1, "17:300.0");
            data.Add(language, PackageFailure.StorageReadOnly, -1, -1, "3");
            data.Add(language, PackageFailure.Other, -1, -1, "15:battle");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DownloadFailures))]
    public void TheDownloadFailureBoxSaysWhatHappenedAndWhatToDoInThePlayersLanguage(Language language, PackageFailure failure, long needed, long free, string notice)
    {
        // Set before the message is sent, because the box text is composed during the send.
        HotFixBridge.Language = language;
        const string Error = "transfer from http://127.0.0.1/CDN/PC/v1/battle_0f1e2d3c4b5a69788796a5b4c3d2e1f0.bundle failed: Connection refused.";
        EventBus.SendMessage(new PatchEventDefine.WebFileDownloadFailed
        {
            FileName = "battle_0f1e2d3c4b5a69788796a5b4c3d2e1f0.bundle",
            Error = Error,
            Failure = failure,
            NeededBytes = needed,
            FreeBytes = free,
        });

        string text = Assert.Single(_window.MessageBoxes).ContentText;
        // "8:300.0:20.0" becomes id 8 with the arguments 300.0 and 20.0, while "3" leaves an empty
        // argument list.
        string[] parts = notice.Split(':');
        Assert.Equal(LauncherNotice.Get(int.Parse(parts[0], CultureInfo.InvariantCulture), parts[1..]), text);
        // A piece of the hash in the file name; finding it would mean that the raw name had
        // reached the player.
        Assert.DoesNotContain("0f1e2d3c", text);
        Assert.DoesNotContain("refused", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("。。", text);
        // Seven or more Latin letters in a row would be English left in a Chinese text. The bundle
        // name battle has six letters and so passes.
        if (language != Language.EN_US) Assert.DoesNotMatch("[A-Za-z]{7,}", text);
    }

    [Fact]
    public void FoundFilesOnWebGLStartsTheDownloadWithoutABox()
    {
        // The platform has to be set before the send, since the choice between asking and starting
        // is made while the event is handled.
        AppEnvironment.Platform = RuntimePlatform.WebGL;
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(3, 5000);
        Assert.Empty(_window.MessageBoxes);
        Assert.Equal([typeof(UserEventDefine.UserBeginDownloadWebFiles)], _sent);
    }

    [Fact]
    public void BoxesArePooledAndALaterOneIsDrawnAbove()
    {
        PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
        Assert.Equal(2, _window.MessageBoxes.Count);
        var first = _window.MessageBoxes[0];
        var second = _window.MessageBoxes[1];
        Assert.True(second.Object!.SiblingIndex > first.Object!.SiblingIndex);
        // Boxes share one parent, and only that makes their sibling indexes comparable as drawing
        // order.
        Assert.Same(first.Object.Parent, _window.Owner.FindChild("UIWindow"));

        // The click hides the first box and so frees it for reuse. The next message takes it
        // instead of creating a third, and must also move it to the front, or it would reappear
        // beneath the second box.
        first.YesButton!.Click();
        PatchEventDefine.InitializeFailed.SendEventMessage();

        Assert.Equal(2, _window.MessageBoxes.Count);
        Assert.True(first.ActiveSelf);
        Assert.Equal(HotFixBridge.GetLanguageMsgById(1) + "\n" + LauncherNotice.Get(LauncherNotice.TryAgain), first.ContentText);
        Assert.True(first.Object.SiblingIndex > second.Object.SiblingIndex);
    }

    [Fact]
    public void AOneButtonBoxAfterATwoButtonBoxHidesCancelAndMovesConfirmBack()
    {
        bool no = false;
        // Passing a cancel action is what makes the second button appear; the calls with null for
        // it give a one-button box.
        _window.ShowMessageBox("two", () => { }, () => no = true);
        var box = Assert.Single(_window.MessageBoxes);
        Assert.True(box.ShowsCancel);
        Assert.Equal(new Vector2(-178, -126), YesPosition(box));
        box.Object!.FindChild("btn_no")!.Get<Button>()!.Click();
        Assert.True(no);
        Assert.False(box.ActiveSelf);

        // Reuses the box just hidden, so what the two-button call changed has to be put back:
        // cancel hidden and confirm moved from -178 to 0. Both actions may be null.
        _window.ShowMessageBox("one", null, null);

        Assert.Same(box, Assert.Single(_window.MessageBoxes));
        Assert.False(box.ShowsCancel);
        Assert.Equal(new Vector2(0, -126), YesPosition(box));
        Assert.Equal("one", box.ContentText);
        // With no confirm action the click still hides the box.
        box.YesButton!.Click();
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void AConfirmThatShowsAnotherBoxGetsASecondBox()
    {
        _window.ShowMessageBox("retry", () => _window.ShowMessageBox("next", null, null), null);
        var first = Assert.Single(_window.MessageBoxes);

        // The confirm action runs while its own box is still active, so the nested call cannot
        // take that box from the pool and creates a second one. If the box were hidden first, the
        // nested text would go into it and the hide order would decide whether the player ever saw
        // it.
        first.YesButton!.Click();

        Assert.Equal(2, _window.MessageBoxes.Count);
        Assert.False(first.ActiveSelf);
        Assert.True(_window.MessageBoxes[1].ActiveSelf);
        Assert.Equal("next", _window.MessageBoxes[1].ContentText);
    }

    /// <summary>
    /// The logo is hidden when the channel contains revuvor anywhere, as in team_revuvor_2. The
    /// comparison is case-sensitive, so Revuvor keeps the logo, and so does an empty channel.
    /// </summary>
    [Theory]
    [InlineData("team_revuvor_2", false)]
    [InlineData("revuvor", false)]
    [InlineData("Revuvor", true)]
    [InlineData("", true)]
    public void TheLogoIsHiddenForRevuvorChannels(string testChannel, bool logoShown)
    {
        HotFixBridge.test_channel = testChannel;
        var window = Create();
        Assert.Equal(logoShown, window.Owner.FindChild("UIWindow/bg/logo")!.IsShown);
    }

    [Fact]
    public void OtherMessagesAreNotImplementedAndDestroyRemovesTheListeners()
    {
        var failure = Assert.Throws<NotImplementedException>(() => _window.OnHandleEventMessage(new UserEventDefine.UserTryInitialize()));
        Assert.Equal(typeof(UserEventDefine.UserTryInitialize).ToString(), failure.Message);

        Assert.Equal(1, EventBus.Shared.ListenerCount(typeof(PatchEventDefine.PatchStatesChange)));
        _window.Owner.Destroy();
        Assert.Equal(0, EventBus.Shared.ListenerCount(typeof(PatchEventDefine.PatchStatesChange)));
        // Nothing is asserted after this send: the test passes if a message to the destroyed
        // window causes no exception.
        PatchEventDefine.InitializeFailed.SendEventMessage();
    }
}
