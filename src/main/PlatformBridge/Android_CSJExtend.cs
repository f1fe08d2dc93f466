/*
 * Fulfils IThirdPlatformExtend with empty methods, so game code can call it like any other
 * extension.
 */
using System;

/// <summary>The place of an Android ad provider's extension; every operation has no effect yet.</summary>
public sealed class Android_CSJExtend : IThirdPlatformExtend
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

    /// <summary>
    /// Neither callback is kept or invoked, here or in the other methods, so a caller must not wait
    /// for one before it continues.
    /// </summary>
    public void OnCloseRewardAd(Action? CompleteCallBack, Action? FailedCallBack)
    {
    }

    public void ShowRewardAd(Action? SuccessCallBack, Action? FailedCallBack)
    {
    }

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
