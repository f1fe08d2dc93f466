using ChannelSdk;
using Engine;

namespace SampleGame;

/// <summary>Fills the callback slots of the channel listener on "QuickPlatform" and logs every event it gets.</summary>
public sealed class ChannelEvents : Component
{
    protected override void OnCreated()
    {
        QuickPlatformListener? listener = SceneObject.Find("QuickPlatform")?.Get<QuickPlatformListener>();
        if (listener == null)
        {
            TovDebug.LogWarning("No channel listener: this build's channel does not use the channel SDK");
            return;
        }
        listener.onInitSuccessEvent = () => TovDebug.Log("channel: init succeeded");
        listener.onInitFailedEvent = e => TovDebug.LogWarning("channel: init failed: " + Describe(e));
        listener.onLoginSuccessEvent = u => TovDebug.Log("channel: login " + Describe(u));
        listener.onSwitchAccountSuccessEvent = u => TovDebug.Log("channel: switched account " + Describe(u));
        listener.onLoginFailedEvent = e => TovDebug.LogWarning("channel: login failed: " + Describe(e));
        listener.onLogoutSuccessEvent = () => TovDebug.Log("channel: logged out");
        listener.onSucceedEvent = infos => TovDebug.Log("channel: succeeded: " + infos);
        listener.onFailedEvent = message => TovDebug.LogWarning("channel: failed: " + message);
        listener.onPaySuccessEvent = p => TovDebug.Log("channel: paid " + Describe(p));
        listener.onPayFailedEvent = p => TovDebug.LogWarning("channel: payment failed " + Describe(p));
        listener.onPayCancelEvent = p => TovDebug.Log("channel: payment cancelled " + Describe(p));
        listener.onExitSuccessEvent = () =>
        {
            // The channel asks the game to end (its exit button; F12 on the desktop): the SDK ends the application.
            TovDebug.Log("channel: exit");
            ChannelSdkClient.Instance.exitGame();
        };
        TovDebug.Log("Channel listener callbacks filled");
    }

    /// <summary>What the log shows of an event's argument: the account (never its token), the error text or the orders.</summary>
    private static string Describe(object? value) => value switch
    {
        null => "(none)",
        UserInfo user => "\"" + user.userName + "\" (uid " + user.uid + ")",
        ErrorMsg error => error.errMsg.Length > 0 ? error.errMsg : "(no reason given)",
        PayResult pay => "order " + pay.orderId + " (game order " + pay.cpOrderId + ")",
        _ => value.ToString() ?? "(none)",
    };
}
