/*
 * Checks that the channel client queues its answers and delivers them to the listener on the main
 * thread when a frame runs. Each test needs a live TestPlayer; most call Setup to attach a
 * recording listener to a host object, then trigger the client, step frames and compare the
 * recorded calls. Requests and raised events therefore have no visible effect on the listener
 * until Frames is called. Other tests cover the privacy dialog, quitting, misuse and the debug
 * key.
 */
using ChannelSdk;
using Engine;
using Engine.UI;

namespace Kit_Tests;

public sealed class ChannelSdkClientTests
{
    /// <summary>Records each callback with its argument, frame and thread.</summary>
    private sealed class RecordingListener : ChannelSdkListener
    {
        public readonly List<(string Callback, object? Arg, int Frame, int Thread)> Calls = new();
        /// <summary>
        /// Frame and thread are read at the moment of the callback, so they show when and where
        /// delivery happened, not when the event was raised. The overrides pass their own names,
        /// which lets a test compare them with the names of the enum values.
        /// </summary>
        private void Add(string name, object? arg = null) => Calls.Add((name, arg, GameTime.FrameCount, Environment.CurrentManagedThreadId));

        public override void onInitSuccess() => Add(nameof(onInitSuccess));
        public override void onInitFailed(ErrorMsg errMsg) => Add(nameof(onInitFailed), errMsg);
        public override void onLoginSuccess(UserInfo userInfo) => Add(nameof(onLoginSuccess), userInfo);
        public override void onSwitchAccountSuccess(UserInfo userInfo) => Add(nameof(onSwitchAccountSuccess), userInfo);
        public override void onLoginFailed(ErrorMsg errMsg) => Add(nameof(onLoginFailed), errMsg);
        public override void onLogoutSuccess() => Add(nameof(onLogoutSuccess));
        public override void onSucceed(string infos) => Add(nameof(onSucceed), infos);
        public override void onFailed(string message) => Add(nameof(onFailed), message);
        public override void onPaySuccess(PayResult payResult) => Add(nameof(onPaySuccess), payResult);
        public override void onPayFailed(PayResult payResult) => Add(nameof(onPayFailed), payResult);
        public override void onPayCancel(PayResult payResult) => Add(nameof(onPayCancel), payResult);
        public override void onExitSuccess() => Add(nameof(onExitSuccess));
        public override void onPrivaceAgree() => Add(nameof(onPrivaceAgree));
        public override void onPrivaceRefuse() => Add(nameof(onPrivaceRefuse));
    }

    /// <summary>Another component on the host: a message to the host reaches it too.</summary>
    private sealed class Bystander : Component
    {
        /// <summary>
        /// Not a listener: its method is reached because the message goes to the host object, by
        /// method name.
        /// </summary>
        public int LoggedOut;
        public void onLogoutSuccess() => LoggedOut++;
    }

    /// <summary>
    /// Must run after a TestPlayer is created, since it makes a scene object. The client is a
    /// shared instance, so options set on it through one test's variable are seen by whoever else
    /// asks for Instance.
    /// </summary>
    private static (ChannelSdkClient sdk, RecordingListener listener) Setup()
    {
        var sdk = ChannelSdkClient.Instance;
        var host = new SceneObject("QuickPlatform");
        var listener = host.Attach<RecordingListener>();
        sdk.setListener(listener);
        return (sdk, listener);
    }

    [Fact]
    public void InitAnswersOnALaterFrameOnTheMainThread()
    {
        using var t = new TestPlayer(0.1f);
        var (sdk, listener) = Setup();
        t.Frames(1);

        sdk.init();
        Assert.Empty(listener.Calls);
        t.Frames(1);

        var call = Assert.Single(listener.Calls);
        // One frame ran before init, so the answer to a call made between frames arrives in frame
        // 2.
        Assert.Equal(("onInitSuccess", 2, Environment.CurrentManagedThreadId), (call.Callback, call.Frame, call.Thread));

        sdk.Options.InitFailure = "no network";
        sdk.init();
        t.Frames(1);
        // The option is read for each init, so the same client can succeed first and fail
        // afterwards.
        Assert.Equal("no network", Assert.IsType<ErrorMsg>(listener.Calls[^1].Arg).errMsg);
        // The failed attempt counts too.
        Assert.Equal(2, sdk.InitCount);
    }

    [Fact]
    public void EveryEventReachesTheListenerAsAMessageToItsHost()
    {
        using var t = new TestPlayer(0.1f);
        var (sdk, listener) = Setup();
        var bystander = listener.Owner.Attach<Bystander>();
        var user = new UserInfo { uid = "u1", userName = "Ann", token = "tk" };
        var pay = new PayResult { orderId = "o1", cpOrderId = "c1", extraParam = "x" };

        // Three events get an explicit argument and the rest get null. Null is accepted even by
        // events that carry data: the client then makes up an object of the right type, as the
        // checks on onSwitchAccountSuccess and onPayCancel show.
        foreach (var e in Enum.GetValues<ChannelSdkEvent>())
            sdk.Raise(e, e switch
            {
                ChannelSdkEvent.onLoginSuccess => user,
                ChannelSdkEvent.onPaySuccess => pay,
                ChannelSdkEvent.onSucceed => "done",
                _ => null,
            });
        t.Frames(1);

        // Delivery keeps the order of raising, here the order of the enum values, and one frame
        // empties the whole queue.
        Assert.Equal(Enum.GetNames<ChannelSdkEvent>(), listener.Calls.Select(c => c.Callback));
        // The listener receives the very object that was raised, not a copy.
        Assert.Same(user, listener.Calls.Single(c => c.Callback == "onLoginSuccess").Arg);
        Assert.Same(pay, listener.Calls.Single(c => c.Callback == "onPaySuccess").Arg);
        Assert.Equal("done", listener.Calls.Single(c => c.Callback == "onSucceed").Arg);
        var madeUp = Assert.IsType<UserInfo>(listener.Calls.Single(c => c.Callback == "onSwitchAccountSuccess").Arg);
        Assert.NotEmpty(madeUp.uid);
        Assert.IsType<PayResult>(listener.Calls.Single(c => c.Callback == "onPayCancel").Arg);
        Assert.Equal(1, bystander.LoggedOut);
        Assert.Equal(0, sdk.PendingCount);
    }

    [Fact]
    public void EventRaisedOnAnotherThreadIsDeliveredOnTheMainThread()
    {
        using var t = new TestPlayer(0.1f);
        var (sdk, listener) = Setup();
        var worker = new Thread(() => sdk.Raise(ChannelSdkEvent.onPayFailed));
        worker.Start();
        // Joining makes sure the event is queued before the frame runs; otherwise the frame could
        // pass too early and the test would fail at random.
        worker.Join();
        t.Frames(1);

        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(listener.Calls).Thread);
    }

    [Fact]
    public void PrivacyDialogIsAnsweredByTheOptionOrByThePlayer()
    {
        using var t = new TestPlayer(0.1f);
        var (sdk, listener) = Setup();

        // With a preset answer no dialog opens, but the callback still waits for a frame like any
        // other event.
        sdk.Options.PrivacyAnswer = PrivacyAnswer.Refuse;
        sdk.showPrivace();
        Assert.False(sdk.PrivacyDialog.IsShown);
        t.Frames(1);
        Assert.Equal("onPrivaceRefuse", Assert.Single(listener.Calls).Callback);

        listener.Calls.Clear();
        sdk.Options.PrivacyAnswer = PrivacyAnswer.Ask;
        sdk.showPrivace();
        // Several frames pass to show that an open dialog does not answer by itself; it leaves a
        // warning in the log instead.
        t.Frames(3);
        Assert.True(sdk.PrivacyDialog.IsShown);
        Assert.Empty(listener.Calls);
        Assert.Contains(t.Log.Texts(LogLevel.Warning), line => line.Contains("privacy dialog waits for an answer"));

        var view = sdk.PrivacyDialog.View!;
        Assert.True(view.IsShownInTree);
        // The first answer wins. Agree closes the dialog, so the click on Refuse and the direct
        // call after it are ignored, and one callback arrives.
        view.FindChild("Shade/Panel/Agree")!.Get<Button>()!.Click();
        view.FindChild("Shade/Panel/Refuse")!.Get<Button>()!.Click();
        sdk.PrivacyDialog.Refuse();
        t.Frames(1);
        Assert.False(sdk.PrivacyDialog.IsShown);
        Assert.False(view.IsShown);
        Assert.Equal("onPrivaceAgree", Assert.Single(listener.Calls).Callback);
    }

    [Fact]
    public void ANewRunStartsWithoutWhatWasPendingOrShownInTheLastOne()
    {
        // This run ends with an init answer still queued and the dialog still open, so that there
        // is something that could leak into the next run.
        using (var first = new TestPlayer(0.1f))
        {
            var earlier = ChannelSdkClient.Instance;
            earlier.setListener(new SceneObject("QuickPlatform").Attach<RecordingListener>());
            earlier.showPrivace();
            earlier.init();
            Assert.True(earlier.PrivacyDialog.IsShown);
        }

        using var second = new TestPlayer(0.1f);
        var sdk = ChannelSdkClient.Instance;
        var listener = new SceneObject("QuickPlatform").Attach<RecordingListener>();
        sdk.setListener(listener);
        Assert.Equal(0, sdk.PendingCount);
        sdk.showPrivace();
        // The dialog needs a view in the new run's scene; one left from the ended run would not be
        // shown in the tree.
        Assert.True(sdk.PrivacyDialog.View!.IsShownInTree);
        sdk.PrivacyDialog.Agree();
        second.Frames(1);
        // A single call also proves that the earlier run's init answer was not delivered late.
        Assert.Equal("onPrivaceAgree", Assert.Single(listener.Calls).Callback);
    }

    [Fact]
    public void ExitGameEndsTheApplication()
    {
        using var t = new TestPlayer(0.1f);
        var (sdk, _) = Setup();
        sdk.Options.ExitCode = 4;
        sdk.exitGame();
        // The quit request is visible at once, without a frame in between.
        Assert.True(t.Player.IsQuitRequested);
        Assert.Equal(4, t.Player.ExitCode);
    }

    [Fact]
    public void MisuseIsRefusedAndEventsWithoutAListenerAreDroppedWithAWarning()
    {
        using var t = new TestPlayer(0.1f);
        var sdk = ChannelSdkClient.Instance;
        // The argument's type is checked when raising, so a mismatch fails at the caller and not
        // later during delivery. An event that carries no data refuses any argument.
        Assert.Throws<ArgumentException>(() => sdk.Raise(ChannelSdkEvent.onPaySuccess, new UserInfo()));
        Assert.Throws<ArgumentException>(() => sdk.Raise(ChannelSdkEvent.onLogoutSuccess, "x"));

        // No listener was set in this run. The event is still accepted, and the loss shows up as a
        // warning once the frame runs.
        sdk.init();
        t.Frames(1);
        Assert.Contains(t.Log.Texts(LogLevel.Warning), line => line.Contains("onInitSuccess dropped"));

        var (withListener, listener) = Setup();
        // A listener whose host was destroyed is treated like none, although setListener was
        // called with it.
        listener.Owner.Destroy();
        withListener.Raise(ChannelSdkEvent.onExitSuccess);
        t.Frames(1);
        Assert.Contains(t.Log.Texts(LogLevel.Warning), line => line.Contains("onExitSuccess dropped"));
    }

    [Fact]
    public void DebugKeysRaiseEventsUnlessSwitchedOff()
    {
        using var t = new TestPlayer(0.1f);
        var (sdk, listener) = Setup();
        sdk.Options.DebugKeys = false;
        int frame = 0;
        // The counter rises with each call of the input source, so the key is down on the second
        // and third calls and up otherwise.
        t.Backend.InputSource = input => input.SetKey(ChannelSdkDebugKeys.F5, ++frame is 2 or 3);
        t.Frames(3);
        Assert.Empty(listener.Calls);

        sdk.Options.DebugKeys = true;
        // Restarting the counter replays the same key press with the keys switched on.
        frame = 0;
        t.Frames(4);
        // The key was held for two frames but raised one event, so it is the press that counts,
        // not the holding.
        Assert.Equal("onLoginSuccess", Assert.Single(listener.Calls).Callback);
    }
}
