using Engine;

namespace ChannelSdk;

/// <summary>
/// The SDK's own privacy dialog: shown by <c>showPrivace</c>, answered once with agree or refuse, which the
/// SDK reports to the listener as onPrivaceAgree or onPrivaceRefuse on a later frame.
/// </summary>
public sealed class PrivacyDialog
{
    private readonly ChannelSdkClient _client;
    private SceneObject? _view;

    internal PrivacyDialog(ChannelSdkClient client) => _client = client;

    public bool IsShown { get; private set; }

    /// <summary>The dialog's objects in its player's scene (built on first show).</summary>
    public SceneObject? View => _view is { IsDestroyed: false } ? _view : null;

    /// <summary>Raised when the dialog is shown and when it is answered (a view shows or hides itself).</summary>
    public event Action<PrivacyDialog>? Changed;

    /// <summary>The title and body the dialog shows.</summary>
    public string Title { get; set; } = "用户协议与隐私政策";

    public string Body { get; set; } =
        "感谢您的信任！在使用本游戏前，请仔细阅读《用户协议》和《隐私政策》。点击“同意”即表示您已阅读并同意上述条款。";

    public string AgreeText { get; set; } = "同意";

    public string RefuseText { get; set; } = "拒绝";

    public void Show()
    {
        if (IsShown) return;
        IsShown = true;
        if (View is { } view) view.SetShown(true);
        else _view = PrivacyDialogView.Build(this, _client.Player);
        Changed?.Invoke(this);
    }

    /// <summary>The player agreed; nothing happens when the dialog is not shown.</summary>
    public void Agree() => Answer(ChannelSdkEvent.onPrivaceAgree);

    /// <summary>The player refused; nothing happens when the dialog is not shown.</summary>
    public void Refuse() => Answer(ChannelSdkEvent.onPrivaceRefuse);

    private void Answer(ChannelSdkEvent answer)
    {
        if (!IsShown) return;
        IsShown = false;
        View?.SetShown(false);
        Changed?.Invoke(this);
        _client.Raise(answer);
    }
}
