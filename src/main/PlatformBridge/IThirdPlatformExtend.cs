using System;

/// <summary>The platform's extra services as the game code reaches them: rewarded ads, sharing, pause notices, login follow-up, home-screen shortcut.</summary>
public interface IThirdPlatformExtend
{
    void Init();

    void AfterLoginSuccess(Action<string, string>? callback);

    void RegisterAppPauseCallback(Action<bool>? callback);

    void GetAdApproachInfo();

    void CreatRewardAd(int adType);

    void OnLoadRewardAd(Action? FailedCallBack);

    void OnCloseRewardAd(Action? CompleteCallBack, Action? FailedCallBack);

    void ShowRewardAd(Action? SuccessCallBack, Action? FailedCallBack);

    void OnShowShareWenu();

    void ShowShareWnd();

    void CheckOnShareTime();

    bool CheckRequestAddDesktop();
}
