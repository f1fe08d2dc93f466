namespace ChannelSdk;

/// <summary>The events the channel SDK reports; each name is the listener callback it reaches.</summary>
public enum ChannelSdkEvent
{
    onInitSuccess,
    onInitFailed,
    onLoginSuccess,
    onSwitchAccountSuccess,
    onLoginFailed,
    onLogoutSuccess,
    onSucceed,
    onFailed,
    onPaySuccess,
    onPayFailed,
    onPayCancel,
    onExitSuccess,
    onPrivaceAgree,
    onPrivaceRefuse,
}
