using System.Runtime.InteropServices;
using Engine;

namespace Player.Launch;

/// <summary>
/// Ends the run on SIGINT (Ctrl+C), SIGTERM (a logout, kill) and SIGHUP (its terminal closed) the way closing the
/// window does, wherever the launch is: the player quits after its frame (transfers stopped with their parts kept,
/// settings saved) and the run ends with 128 + the signal's number. A second signal while that quit is under way,
/// or a quit still unfinished after a few seconds, ends the process at once.
/// </summary>
internal sealed class TerminationSignals : IDisposable
{
    /// <summary>How long a quit asked by a signal may take before the process is ended without it.</summary>
    private static readonly TimeSpan s_grace = TimeSpan.FromSeconds(3);

    private readonly PosixSignalRegistration[] _registrations;
    private readonly Lock _lock = new();
    private EnginePlayer? _player;
    private Timer? _graceTimer;

    private TerminationSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>The signal that ended the run, once one has arrived.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>Listens from now on; a signal that arrives before <see cref="Attach"/> quits the player as soon as it is attached.</summary>
    public static TerminationSignals Listen() => new();

    /// <summary>The exit code of a run ended by <paramref name="signal"/>: 128 + its number, as shells report it.</summary>
    public static int ExitCodeOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "not a signal that ends the run"),
    };

    /// <summary>The player a signal quits.</summary>
    public void Attach(EnginePlayer player)
    {
        lock (_lock)
        {
            _player = player;
            if (Received is { } signal) player.Quit(ExitCodeOf(signal));
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        lock (_lock)
        {
            // A second signal takes the system's default: the process ends now.
            if (Received is not null) return;
            context.Cancel = true;
            Received = context.Signal;
            int code = ExitCodeOf(context.Signal);
            _player?.Quit(code);
            _graceTimer = new Timer(static state =>
            {
                var (signal, exitCode) = ((PosixSignal, int))state!;
                PlayerApp.Report($"Player: the run did not end within {s_grace.TotalSeconds:0} s of {signal}: ending the process with exit code {exitCode}.");
                Environment.Exit(exitCode);
            }, (context.Signal, code), s_grace, Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        lock (_lock) _graceTimer?.Dispose();
    }
}
