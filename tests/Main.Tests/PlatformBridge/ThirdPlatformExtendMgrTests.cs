/*
 * Checks ThirdPlatformExtendMgr, which forwards platform operations to an exchangeable
 * implementation, and three such implementations. One helper drives the manager and the
 * implementations through the same calls, which works because the manager is itself an
 * IThirdPlatformExtend. What they did is then read from the player's log or from a component that
 * counts broadcasts.
 */
using Engine;
using Main_Tests.Runtime;

namespace Main_Tests.PlatformBridge;

public sealed class ThirdPlatformExtendMgrTests : IDisposable
{
    private readonly ServicePlayer _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Given wherever an operation takes a callback, so an implementation that calls one throws
    /// instead of passing unnoticed.
    /// </summary>
    private static void Never() => throw new InvalidOperationException("a callable was invoked");

    /// <summary>Calls the twelve operations in slot order with callables that must not run.</summary>
    private static bool CallEveryOperation(IThirdPlatformExtend extend)
    {
        extend.Init();
        extend.AfterLoginSuccess((_, _) => Never());
        extend.RegisterAppPauseCallback(_ => Never());
        extend.GetAdApproachInfo();
        extend.CreatRewardAd(7);
        extend.OnLoadRewardAd(Never);
        extend.OnCloseRewardAd(Never, Never);
        extend.ShowRewardAd(Never, Never);
        extend.OnShowShareWenu();
        extend.ShowShareWnd();
        extend.CheckOnShareTime();
        // The only operation whose result is passed back to the test.
        return extend.CheckRequestAddDesktop();
    }

    [Fact]
    public void InstanceIsCreatedAndInitializedOnceWithNoneExtend()
    {
        var first = ThirdPlatformExtendMgr.Instance;
        var extend = first.Extend;

        Assert.Same(first, ThirdPlatformExtendMgr.Instance);
        Assert.Same(extend, ThirdPlatformExtendMgr.Instance.Extend);
        Assert.IsType<NoneExtend>(extend);
    }

    [Fact]
    public void ManagerForwardsTheAdLinesAndNeverInvokesACallable()
    {
        bool addDesktop = CallEveryOperation(ThirdPlatformExtendMgr.Instance);

        Assert.False(addDesktop);
        // Texts are compared in the order of the calls, from creating the ad to showing it; the
        // other operations must add no Info line.
        Assert.Equal(["广告创建成功", "广告拉取成功", "奖励获取成功", "广告显示"], _run.Log.Texts(LogLevel.Info));
        Assert.Empty(_run.Log.Texts(LogLevel.Warning));
        Assert.Empty(_run.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void AndroidExtendDoesNothing()
    {
        Assert.False(CallEveryOperation(new Android_CSJExtend()));
        Assert.Empty(_run.Log.Entries);
    }

    [Fact]
    public void MiniGameExtendBroadcastsTheShareTimeCheckOnEachCall()
    {
        // The receiver has to be in the scene before the calls, or the broadcasts would find
        // nothing to count them.
        var receiver = new SceneObject("ThirdPartyPublicMsgReciver").Attach<ShareCheckReceiver>();
        var extend = new WXGameExtend();

        Assert.False(CallEveryOperation(extend));
        extend.CheckOnShareTime();

        // One call comes from CallEveryOperation and one from the direct call after it.
        Assert.Equal(2, receiver.Calls);
        Assert.Empty(Assert.IsType<List<object>>(receiver.Last));
        Assert.Empty(_run.Log.Texts(LogLevel.Info));
        // The broadcast notes itself at Error level, so these two entries are expected and do not
        // mean failure.
        Assert.Equal(["BroadcastMessage call : CheckOnShareTime", "BroadcastMessage call : CheckOnShareTime"], _run.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void PlainlyConstructedManagerNeedsInitAndInitReplacesTheImplementation()
    {
        // The constructor alone sets no implementation, so forwarding throws until Init has run. A
        // second Init creates a new NoneExtend and does not keep the first.
        var manager = new ThirdPlatformExtendMgr();
        Assert.Throws<InvalidOperationException>(() => manager.ShowRewardAd(null, null));
        Assert.Throws<InvalidOperationException>(() => manager.CheckRequestAddDesktop());

        manager.Init();
        var first = manager.Extend;
        manager.Init();

        Assert.IsType<NoneExtend>(manager.Extend);
        Assert.NotSame(first, manager.Extend);
        manager.ShowRewardAd(null, null);
        Assert.Equal(["广告显示"], _run.Log.Texts(LogLevel.Info));
    }
}

/// <summary>The game's receiver of platform broadcasts, counting share-time checks.</summary>
public sealed class ShareCheckReceiver : Component
{
    public int Calls;
    public object? Last;

    /// <summary>
    /// Reached through the broadcast named CheckOnShareTime, so the method's name has to stay the
    /// same as that message.
    /// </summary>
    public void CheckOnShareTime(object args)
    {
        Calls++;
        Last = args;
    }
}
