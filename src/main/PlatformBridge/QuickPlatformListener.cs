/*
 * Forwards channel SDK events to delegate fields, one field per event, passing the SDK's argument
 * on unchanged. Handlers run synchronously inside the SDK's callback, so an exception from one
 * reaches the SDK's call. The two privacy answers have no field: agreement records the consent and
 * then starts the SDK, while refusal quits without starting it.
 */
using ChannelSdk;
using Engine;

/// <summary>
/// The channel SDK's listener: answers the privacy dialog itself (stores the consent and starts the SDK, or
/// ends the game) and hands every other SDK event to the callback slot the game code fills in.
/// </summary>
public sealed class QuickPlatformListener : ChannelSdkListener
{
    /// <summary>
    /// An event that finds its field null is dropped, not queued, so assign handlers before the SDK
    /// can raise it; += adds a handler, while = replaces those already there.
    /// </summary>
    public Action? onInitSuccessEvent;
    public Action<ErrorMsg>? onInitFailedEvent;
    public Action<UserInfo>? onLoginSuccessEvent;
    public Action<UserInfo>? onSwitchAccountSuccessEvent;
    public Action<ErrorMsg>? onLoginFailedEvent;
    public Action? onLogoutSuccessEvent;
    public Action<string>? onSucceedEvent;
    public Action<string>? onFailedEvent;
    public Action<PayResult>? onPaySuccessEvent;
    public Action<PayResult>? onPayFailedEvent;
    public Action<PayResult>? onPayCancelEvent;
    public Action? onExitSuccessEvent;

    public override void onInitSuccess() => onInitSuccessEvent?.Invoke();

    public override void onInitFailed(ErrorMsg errMsg) => onInitFailedEvent?.Invoke(errMsg);

    public override void onLoginSuccess(UserInfo userInfo) => onLoginSuccessEvent?.Invoke(userInfo);

    public override void onSwitchAccountSuccess(UserInfo userInfo) => onSwitchAccountSuccessEvent?.Invoke(userInfo);

    public override void onLoginFailed(ErrorMsg errMsg) => onLoginFailedEvent?.Invoke(errMsg);

    public override void onLogoutSuccess() => onLogoutSuccessEvent?.Invoke();

    public override void onSucceed(string infos) => onSucceedEvent?.Invoke(infos);

    public override void onFailed(string message) => onFailedEvent?.Invoke(message);

    public override void onPaySuccess(PayResult payResult) => onPaySuccessEvent?.Invoke(payResult);

    public override void onPayFailed(PayResult payResult) => onPayFailedEvent?.Invoke(payResult);

    public override void onPayCancel(PayResult payResult) => onPayCancelEvent?.Invoke(payResult);

    public override void onExitSuccess() => onExitSuccessEvent?.Invoke();

    public override void onPrivaceAgree()
    {
        ConsoleLogger.Info("同意授权");
        // Set before init, so code that init runs already sees the consent.
        HotFixBridge.QuickPrivateAgree = true;
        ChannelSdkClient.Instance.init();
    }

    /// <summary>
    /// Leaves QuickPrivateAgree as it was; refusal does not reset it to false.
    /// </summary>
    public override void onPrivaceRefuse()
    {
        ConsoleLogger.Info("拒绝授权");
        ChannelSdkClient.Instance.exitGame();
    }
}
