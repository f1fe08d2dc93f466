/*
 * Checks the bridges between the channel SDK and the game: the platform listener, the broadcast to
 * game components and the config check. Every test starts a player with a listener on a
 * "QuickPlatform" object and disposes the player afterwards. The event tests run once per name in
 * Events and call the listener method by reflection, so that name ties together the SDK enum
 * member, the method and the slot, which is the name plus "Event". The others call the bridges
 * directly and read their effects and log lines.
 */
using ChannelSdk;
using Engine;
using Main_Tests.Storage;
using QuickH5;
using QuickMiniGame;

namespace Main_Tests.Launch;

public sealed class ChannelListenerTests : IDisposable, IClassFixture<LocalSaveFixture>
{
    private readonly EnginePlayer _player;
    private readonly QuickPlatformListener _listener;

    public ChannelListenerTests(LocalSaveFixture fixture)
    {
        _player = fixture.StartPlayer();
        _listener = new SceneObject("QuickPlatform").Attach<QuickPlatformListener>();
        _player.Step();
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Each name must be both a ChannelSdkEvent member and a public listener method; otherwise
    /// Enum.Parse throws or GetMethod returns null. The two consent methods have tests of their own
    /// below.
    /// </summary>
    public static TheoryData<string> Events() => new()
    {
        "onInitSuccess", "onInitFailed", "onLoginSuccess", "onSwitchAccountSuccess", "onLoginFailed", "onLogoutSuccess",
        "onSucceed", "onFailed", "onPaySuccess", "onPayFailed", "onPayCancel", "onExitSuccess",
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventReachesOnlyItsOwnSlotWithTheSameArgument(string name)
    {
        var calls = new List<(string Slot, object? Arg)>();
        Fill(_listener, calls, "first");
        // Filling the slots a second time shows that assignment replaces. If the slots appended,
        // the "first" callable would run as well and Assert.Single would fail.
        Fill(_listener, calls, "second");
        object? argument = MakeArgument(name);

        // A null argument stands for an event without parameters and needs an empty array; an
        // array holding null would be a call with one argument and fail.
        typeof(QuickPlatformListener).GetMethod(name)!.Invoke(_listener, argument is null ? [] : [argument]);

        var call = Assert.Single(calls);
        Assert.Equal("second:" + name + "Event", call.Slot);
        Assert.Same(argument, call.Arg);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void AnEventWithAnEmptySlotIsDropped(string name)
    {
        object? argument = MakeArgument(name);
        using var log = ConsoleLogger.Capture();
        // No slot is filled here. An exception inside the method would come out of Invoke and fail
        // the test, so this also proves that an empty slot is tolerated.
        typeof(QuickPlatformListener).GetMethod(name)!.Invoke(_listener, argument is null ? [] : [argument]);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AgreeingStoresTheConsentAndStartsTheSdkEachTime()
    {
        LocalSave.DeleteKey("QuickPrivateAgree");
        // The client is shared and may already have been started by other tests, so only the
        // difference is compared.
        int inits = ChannelSdkClient.Instance.InitCount;
        using var log = ConsoleLogger.Capture();

        _listener.onPrivaceAgree();
        _listener.onPrivaceAgree();

        Assert.True(HotFixBridge.QuickPrivateAgree);
        Assert.Equal(inits + 2, ChannelSdkClient.Instance.InitCount);
        Assert.Equal(["同意授权", "同意授权"], log.Texts(LogLevel.Info));
    }

    [Fact]
    public void RefusingEndsTheGameWithoutStoringAnything()
    {
        LocalSave.DeleteKey("QuickPrivateAgree");
        using var log = ConsoleLogger.Capture();

        _listener.onPrivaceRefuse();

        // Refusal only requests the quit; the player object still exists, so its state can be read
        // here.
        Assert.True(_player.IsQuitRequested);
        Assert.False(LocalSave.HasKey("QuickPrivateAgree"));
        Assert.Equal(["拒绝授权"], log.Texts(LogLevel.Info));
    }

    [Fact]
    public void BroadcastReachesEveryComponentBelowTheReceiverWithTheWholeList()
    {
        var receiver = new SceneObject("ThirdPartyPublicMsgReciver");
        var top = receiver.Attach<ShareTimeReceiver>();
        var below = new SceneObject("child", receiver).Attach<ShareTimeReceiver>();
        // A different kind of component among the descendants must not disturb the broadcast.
        new SceneObject("other", receiver).Attach<QuickPlatformListener>();
        var args = new List<object>();
        using var log = ConsoleLogger.Capture();

        ThirdPlatformInfo.Instance.BroadcastMessage("CheckOnShareTime", args);

        // The list arrives as one argument and as the same instance, neither spread out nor
        // copied.
        Assert.Same(args, top.Received);
        Assert.Same(args, below.Received);
        // The bridge logs every broadcast at error level, so this line appears on success too and
        // does not signal a failure.
        Assert.Equal(["BroadcastMessage call : CheckOnShareTime"], log.Texts(LogLevel.Error));
    }

    [Fact]
    public void BroadcastWithoutAnActiveReceiverIsLoggedAndDropped()
    {
        var receiver = new SceneObject("ThirdPartyPublicMsgReciver");
        var component = receiver.Attach<ShareTimeReceiver>();
        // Hiding the object is enough for the lookup to miss it, although it still exists with its
        // component.
        receiver.SetShown(false);
        using var log = ConsoleLogger.Capture();

        ThirdPlatformInfo.Instance.BroadcastMessage("CheckOnShareTime", []);

        Assert.Null(component.Received);
        Assert.Equal(["can not find ThirdPartyPublicMsgReciver", "BroadcastMessage call : CheckOnShareTime"], log.Texts(LogLevel.Error));
    }

    [Fact]
    public void BridgesAreSingleAndInitChecksTheShippedConfig()
    {
        Assert.Same(ThirdPlatformInfo.Instance, ThirdPlatformInfo.Instance);
        Assert.Same(QuickGameSDKBridge.Instance, QuickGameSDKBridge.Instance);
        Assert.Equal(0, QuickH5SDKBridge.Instance.GetChannelId());

        string folder = Path.Combine(Path.GetTempPath(), "builtin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Points the built-in resources at an empty folder, so the first Init finds no config
            // file. Once the file exists, an empty JSON object is enough to keep Init quiet.
            BuiltinResources.Root = folder;
            using var log = ConsoleLogger.Capture();
            QuickGameSDKBridge.Instance.Init();
            Assert.Equal(["###配置文件quick-game-config.txt无法读取"], log.Texts(LogLevel.Error));

            File.WriteAllText(Path.Combine(folder, "quick-game-config.txt"), "{}");
            log.Clear();
            QuickGameSDKBridge.Instance.Init();
            Assert.Empty(log.Entries);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds an argument of the type the SDK declares for the event. Strings are handled apart
    /// because they have no parameterless constructor for CreateInstance to call, and null means
    /// that the event takes no argument.
    /// </summary>
    private static object? MakeArgument(string name)
    {
        var kind = ChannelSdkClient.ArgumentKind(Enum.Parse<ChannelSdkEvent>(name));
        if (kind == typeof(string)) return "info-" + name;
        return kind is null ? null : Activator.CreateInstance(kind);
    }

    /// <summary>Fills every slot with a callable that records which slot ran with what.</summary>
    private static void Fill(QuickPlatformListener listener, List<(string, object?)> calls, string tag)
    {
        // Slots without a parameter record null, which matches the null from MakeArgument, so one
        // Assert.Same covers both kinds of event.
        listener.onInitSuccessEvent = () => calls.Add((tag + ":onInitSuccessEvent", null));
        listener.onInitFailedEvent = e => calls.Add((tag + ":onInitFailedEvent", e));
        listener.onLoginSuccessEvent = u => calls.Add((tag + ":onLoginSuccessEvent", u));
        listener.onSwitchAccountSuccessEvent = u => calls.Add((tag + ":onSwitchAccountSuccessEvent", u));
        listener.onLoginFailedEvent = e => calls.Add((tag + ":onLoginFailedEvent", e));
        listener.onLogoutSuccessEvent = () => calls.Add((tag + ":onLogoutSuccessEvent", null));
        listener.onSucceedEvent = s => calls.Add((tag + ":onSucceedEvent", s));
        listener.onFailedEvent = s => calls.Add((tag + ":onFailedEvent", s));
        listener.onPaySuccessEvent = p => calls.Add((tag + ":onPaySuccessEvent", p));
        listener.onPayFailedEvent = p => calls.Add((tag + ":onPayFailedEvent", p));
        listener.onPayCancelEvent = p => calls.Add((tag + ":onPayCancelEvent", p));
        listener.onExitSuccessEvent = () => calls.Add((tag + ":onExitSuccessEvent", null));
    }
}

/// <summary>A game-side receiver of the platform broadcast.</summary>
public sealed class ShareTimeReceiver : Component
{
    public object? Received;

    /// <summary>
    /// The broadcast finds this method by its name, so renaming it would leave Received null.
    /// </summary>
    public void CheckOnShareTime(object args) => Received = args;
}
