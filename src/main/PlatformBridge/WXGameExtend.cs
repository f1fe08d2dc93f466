/*
 * Leaves the platform extension calls without effect, except the share-time check, which
 * ThirdPlatformInfo broadcasts; with no state kept, calls need no particular order.
 */
using System;
using System.Collections.Generic;

/// <summary>The place of a mini-game platform's extension; only the share-time check does something: it tells the game's receiver.</summary>
public sealed class WXGameExtend : IThirdPlatformExtend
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

    public void CreatRewardAd(int adType)
    {
    }

    public void OnLoadRewardAd(Action? FailedCallBack)
    {
    }

    public void OnCloseRewardAd(Action? CompleteCallBack, Action? FailedCallBack)
    {
    }

    /// <summary>
    /// Neither callback runs, so a caller must not wait for one.
    /// </summary>
    public void ShowRewardAd(Action? SuccessCallBack, Action? FailedCallBack)
    {
    }

    public void OnShowShareWenu()
    {
    }

    public void ShowShareWnd()
    {
    }

    /// <summary>
    /// The receiver gets the empty list as its one argument; without a receiver, only errors are
    /// logged.
    /// </summary>
    public void CheckOnShareTime() => ThirdPlatformInfo.Instance.BroadcastMessage("CheckOnShareTime", new List<object>());

    public bool CheckRequestAddDesktop() => false;
}
