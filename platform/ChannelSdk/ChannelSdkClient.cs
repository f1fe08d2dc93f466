using System.Collections.Concurrent;
using Engine;

namespace ChannelSdk;

/// <summary>
/// The channel vendor's SDK as the game sees it: one instance per player, one registered listener, the privacy
/// dialog, start-up and ending the game. Every event reaches the listener on the main thread, on a frame after
/// the one it was raised in, as a message named after the callback to the listener's host object.
/// </summary>
public sealed class ChannelSdkClient
{
    private readonly record struct Pending(ChannelSdkEvent Event, object? Argument, int RaisedInFrame);

    private readonly ConcurrentQueue<Pending> _pending = new();
    private readonly DeliveryPump _pump;
    private bool _attached;

    // Each player's SDK starts with a copy of the ChannelSdkOptions the player was started with.
    internal ChannelSdkClient(EnginePlayer player, ChannelSdkOptions? setup)
    {
        Player = player;
        _pump = new DeliveryPump(this);
        PrivacyDialog = new PrivacyDialog(this);
        if (setup is null) return;
        Options.PrivacyAnswer = setup.PrivacyAnswer;
        Options.InitFailure = setup.InitFailure;
        Options.ExitCode = setup.ExitCode;
        Options.DebugKeys = setup.DebugKeys;
    }

    /// <summary>
    /// The SDK of the calling code's player (<see cref="EnginePlayer.Current"/>'s <c>ChannelSdk</c>), for game code with
    /// nothing to reach its player through.
    /// </summary>
    public static ChannelSdkClient Instance => EnginePlayer.RequireCurrent().ChannelSdk;

    public ChannelSdkOptions Options { get; } = new();

    /// <summary>The player this SDK belongs to: its events are delivered in that player's frames.</summary>
    public EnginePlayer Player { get; }

    public ChannelSdkListener? Listener { get; private set; }

    public PrivacyDialog PrivacyDialog { get; }

    /// <summary>How many times <see cref="init"/> was called.</summary>
    public int InitCount { get; private set; }

    /// <summary>Events raised and not delivered yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Registers the listener every later event is delivered to (replacing an earlier one).</summary>
    public void setListener(ChannelSdkListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Listener = listener;
        EnsureAttached();
    }

    /// <summary>
    /// Shows the SDK's privacy dialog; the answer arrives as onPrivaceAgree or onPrivaceRefuse. With an answer
    /// set in <see cref="ChannelSdkOptions.PrivacyAnswer"/> the dialog is answered at once without showing.
    /// </summary>
    public void showPrivace()
    {
        EnsureAttached();
        switch (Options.PrivacyAnswer)
        {
            case PrivacyAnswer.Agree:
                Raise(ChannelSdkEvent.onPrivaceAgree);
                break;
            case PrivacyAnswer.Refuse:
                Raise(ChannelSdkEvent.onPrivaceRefuse);
                break;
            default:
                if (Player.Backend is HeadlessBackend)
                    Player.Log.Warning("Channel SDK: the privacy dialog waits for an answer, but a headless run shows no dialog; set the privacy answer to agree or refuse.");
                PrivacyDialog.Show();
                break;
        }
    }

    /// <summary>Starts the SDK; it answers with onInitSuccess (or onInitFailed when set to fail) on a later frame.</summary>
    public void init()
    {
        EnsureAttached();
        InitCount++;
        if (Options.InitFailure is { } failure)
            Raise(ChannelSdkEvent.onInitFailed, new ErrorMsg { errMsg = failure });
        else
            Raise(ChannelSdkEvent.onInitSuccess);
    }

    /// <summary>Ends the game: the application quits after the current frame.</summary>
    public void exitGame() => Player.Quit(Options.ExitCode);

    /// <summary>
    /// Raises an SDK event as the vendor's SDK would (tests and the debug keys use it); safe from any thread.
    /// A missing argument is replaced by a made-up one of the right kind; a wrong kind is refused.
    /// </summary>
    public void Raise(ChannelSdkEvent sdkEvent, object? argument = null)
    {
        var kind = ArgumentKind(sdkEvent);
        if (kind is null)
        {
            if (argument is not null)
                throw new ArgumentException($"{sdkEvent} takes no argument.", nameof(argument));
        }
        else if (argument is null)
        {
            argument = MadeUpArgument(sdkEvent, kind);
        }
        else if (!kind.IsInstanceOfType(argument))
        {
            throw new ArgumentException($"{sdkEvent} takes a {kind.Name}, not a {argument.GetType().Name}.", nameof(argument));
        }

        if (Player.Context.IsMainThread) EnsureAttached();
        _pending.Enqueue(new Pending(sdkEvent, argument, Player.FrameCount));
    }

    /// <summary>The argument type of an event's callback, or null for callbacks without one.</summary>
    public static Type? ArgumentKind(ChannelSdkEvent sdkEvent) => sdkEvent switch
    {
        ChannelSdkEvent.onInitFailed or ChannelSdkEvent.onLoginFailed => typeof(ErrorMsg),
        ChannelSdkEvent.onLoginSuccess or ChannelSdkEvent.onSwitchAccountSuccess => typeof(UserInfo),
        ChannelSdkEvent.onSucceed or ChannelSdkEvent.onFailed => typeof(string),
        ChannelSdkEvent.onPaySuccess or ChannelSdkEvent.onPayFailed or ChannelSdkEvent.onPayCancel => typeof(PayResult),
        ChannelSdkEvent.onInitSuccess or ChannelSdkEvent.onLogoutSuccess or ChannelSdkEvent.onExitSuccess
            or ChannelSdkEvent.onPrivaceAgree or ChannelSdkEvent.onPrivaceRefuse => null,
        _ => throw new ArgumentOutOfRangeException(nameof(sdkEvent), sdkEvent, "Unknown channel SDK event."),
    };

    private static object MadeUpArgument(ChannelSdkEvent sdkEvent, Type kind)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        if (kind == typeof(UserInfo))
            return new UserInfo
            {
                uid = sdkEvent == ChannelSdkEvent.onSwitchAccountSuccess ? "debug-user-2" : "debug-user-1",
                userName = sdkEvent == ChannelSdkEvent.onSwitchAccountSuccess ? "Second test player" : "Test player",
                token = "debug-token-" + stamp,
            };
        if (kind == typeof(ErrorMsg)) return new ErrorMsg { errMsg = sdkEvent + " (raised for testing)" };
        if (kind == typeof(PayResult))
            return new PayResult { orderId = "channel-" + stamp, cpOrderId = "game-" + stamp, extraParam = string.Empty };
        return sdkEvent + " (raised for testing)";
    }

    /// <summary>Hooks the delivery into the player's frame loop (on its main thread, where frame systems are added).</summary>
    private void EnsureAttached()
    {
        if (_attached) return;
        Player.AddFrameSystem(_pump);
        _attached = true;
    }

    /// <summary>Delivers the events raised in earlier frames, in the order they were raised.</summary>
    internal void Deliver()
    {
        int frame = Player.FrameCount;
        while (_pending.TryPeek(out var next) && next.RaisedInFrame < frame)
        {
            if (!_pending.TryDequeue(out next)) break;
            var listener = Listener;
            if (listener is null || listener.IsDestroyed)
            {
                Player.Log.Warning($"Channel SDK: {next.Event} dropped, no listener is registered.");
                continue;
            }
            listener.Owner.DeliverMessage(next.Event.ToString(), next.Argument);
        }
        if (Options.DebugKeys) ChannelSdkDebugKeys.Poll(this, Player.Input);
    }

    private sealed class DeliveryPump(ChannelSdkClient client) : IFrameSystem
    {
        public int Order => -100;

        public void Tick() => client.Deliver();
    }
}
