using Engine;
using System;

/// <summary>
/// The one entry to the platform's extra services: holds one <see cref="IThirdPlatformExtend"/> and forwards every
/// call to it unchanged, so the game code is the same on every platform. <c>_instance</c> is a per-player value:
/// each player has its own manager.
/// </summary>
public sealed class ThirdPlatformExtendMgr : IThirdPlatformExtend, IPluginSingleton
{
    private static readonly PlayerValue<ThirdPlatformExtendMgr?> _instance = new(() => null);

    private IThirdPlatformExtend? extendInstance;

    /// <summary>The current player's manager, created and initialized on first use.</summary>
    public static ThirdPlatformExtendMgr Instance
    {
        get
        {
            if (_instance.Value is not { } instance)
            {
                instance = _instance.Value = new ThirdPlatformExtendMgr();
                instance.Init();
            }
            return instance;
        }
    }

    /// <summary>The implementation calls go to (for tests).</summary>
    internal IThirdPlatformExtend? Extend => extendInstance;

    /// <summary>Chooses the platform's implementation (replacing any earlier one) and initializes it.</summary>
    public void Init()
    {
        extendInstance = CreatePlatformInstance();
        extendInstance.Init();
    }

    private static IThirdPlatformExtend CreatePlatformInstance() => new NoneExtend();

    public void AfterLoginSuccess(Action<string, string>? callback) => Target.AfterLoginSuccess(callback);

    public void RegisterAppPauseCallback(Action<bool>? callback) => Target.RegisterAppPauseCallback(callback);

    public void GetAdApproachInfo() => Target.GetAdApproachInfo();

    public void CreatRewardAd(int adType) => Target.CreatRewardAd(adType);

    public void OnLoadRewardAd(Action? FailedCallBack) => Target.OnLoadRewardAd(FailedCallBack);

    public void OnCloseRewardAd(Action? CompleteCallBack, Action? FailedCallBack) => Target.OnCloseRewardAd(CompleteCallBack, FailedCallBack);

    public void ShowRewardAd(Action? SuccessCallBack, Action? FailedCallBack) => Target.ShowRewardAd(SuccessCallBack, FailedCallBack);

    public void OnShowShareWenu() => Target.OnShowShareWenu();

    public void ShowShareWnd() => Target.ShowShareWnd();

    public void CheckOnShareTime() => Target.CheckOnShareTime();

    public bool CheckRequestAddDesktop() => Target.CheckRequestAddDesktop();

    private IThirdPlatformExtend Target =>
        extendInstance ?? throw new InvalidOperationException("ThirdPlatformExtendMgr has no platform implementation: call Init first, or use ThirdPlatformExtendMgr.Instance.");
}
