using System;

/// <summary>The platform's extra services as the game code reaches them: rewarded ads, sharing, pause notices, login follow-up, home-screen shortcut.</summary>
public interface IThirdPlatformExtend
{
    public void Init();

    public void AfterLoginSuccess(Action<string, string>? callback);

    public void RegisterAppPauseCallback(Action<bool>? callback);

    public void GetAdApproachInfo();

    public void CreatRewardAd(int adType);

    public void OnLoadRewardAd(Action? FailedCallBack);

    public void OnCloseRewardAd(Action? CompleteCallBack, Action? FailedCallBack);

    public void ShowRewardAd(Action? SuccessCallBack, Action? FailedCallBack);

    public void OnShowShareWenu();

    public void ShowShareWnd();

    public void CheckOnShareTime();

    public bool CheckRequestAddDesktop();
}
