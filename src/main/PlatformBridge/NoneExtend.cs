using System;
using Engine;

/// <summary>The extension for a platform without extra services: the ad steps only write a log line; no callable is ever invoked.</summary>
public sealed class NoneExtend : IThirdPlatformExtend
{
    public void Init()
    {
    }

    public void AfterLoginSuccess(Action<string, string>? callback)
    {
    }

    public void RegisterAppPauseCallback(Action<bool>? callback)
    {
    }

    public void GetAdApproachInfo()
    {
    }

    public void CreatRewardAd(int adType) => ConsoleLogger.Info("广告创建成功");

    public void OnLoadRewardAd(Action? FailedCallBack) => ConsoleLogger.Info("广告拉取成功");

    public void OnCloseRewardAd(Action? CompleteCallBack, Action? FailedCallBack) => ConsoleLogger.Info("奖励获取成功");

    public void ShowRewardAd(Action? SuccessCallBack, Action? FailedCallBack) => ConsoleLogger.Info("广告显示");

    public void OnShowShareWenu()
    {
    }

    public void ShowShareWnd()
    {
    }

    public void CheckOnShareTime()
    {
    }

    public bool CheckRequestAddDesktop() => false;
}
