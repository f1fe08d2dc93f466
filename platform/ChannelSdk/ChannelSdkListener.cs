using Engine;

namespace ChannelSdk;

/// <summary>
/// The listener the channel SDK reports to. It is a component; the SDK delivers each event on the main thread
/// as a message, named after the callback, to the listener's host object.
/// </summary>
public abstract class ChannelSdkListener : Component
{
    public abstract void onInitSuccess();

    public abstract void onInitFailed(ErrorMsg errMsg);

    public abstract void onLoginSuccess(UserInfo userInfo);

    public abstract void onSwitchAccountSuccess(UserInfo userInfo);

    public abstract void onLoginFailed(ErrorMsg errMsg);

    public abstract void onLogoutSuccess();

    public abstract void onSucceed(string infos);

    public abstract void onFailed(string message);

    public abstract void onPaySuccess(PayResult payResult);

    public abstract void onPayFailed(PayResult payResult);

    public abstract void onPayCancel(PayResult payResult);

    public abstract void onExitSuccess();

    public abstract void onPrivaceAgree();

    public abstract void onPrivaceRefuse();
}
