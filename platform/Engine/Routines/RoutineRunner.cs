using System.Collections;

namespace Engine;

/// <summary>
/// Runs frame routines outside any scene object, on the same waits as routines on a component. A started
/// routine runs at once up to its first yield and is then resumed by <see cref="Tick"/> once what it yielded
/// has completed, or at once when an <see cref="IAnnouncedOperation"/> it waits for announces its completion.
/// Scaled and unscaled time are its player's (the calling code's when it was given none). A runner has no
/// end-of-frame phase, so <see cref="Wait.EndOfFrame"/> waits one tick. A routine that fails ends and its failure
/// is reported; the other routines go on.
/// </summary>
public sealed class RoutineRunner : IRoutineHost, IRoutineClock
{
    private readonly List<RoutineHandle> _routines = new();
    private readonly RoutineScheduler _scheduler;
    private int _ticks;
    private bool _ticking;

    private readonly EnginePlayer? _player;

    /// <summary>A runner on the times of <paramref name="player"/>; without one, on the calling code's player's.</summary>
    public RoutineRunner(EnginePlayer? player = null)
    {
        _player = player;
        _scheduler = new RoutineScheduler(this, endOfFramePhase: false);
    }

    /// <summary>Where failures of routines go (the unhandled-failure report unless replaced).</summary>
    public Action<Exception> FailureReport { get; set; } = UnhandledFailures.Report;

    /// <summary>Routines started and not yet ended.</summary>
    public int Count => _routines.Count;

    public RoutineHandle Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(this, routine);
        _routines.Add(handle);
        _scheduler.Start(handle);
        return handle;
    }

    /// <summary>Stops a routine of this runner; its pending finally blocks run. Stopping an ended routine does nothing.</summary>
    public void Stop(RoutineHandle? routine)
    {
        if (routine is null || routine.Host != this) return;
        routine.Stop();
    }

    /// <summary>Stops every running routine that was started with this enumerator.</summary>
    public void Stop(IEnumerator? routine)
    {
        if (routine is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].Root == routine) _routines[i].Stop();
    }

    public void StopAll()
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count) _routines[i].Stop();
    }

    /// <summary>Resumes every routine whose wait has completed; routines started during the tick wait for the next.</summary>
    public void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            _ticks++;
            _scheduler.RunUpdatePhase();
        }
        finally
        {
            _ticking = false;
        }
    }

    int IRoutineClock.FrameCount => _ticks;
    double IRoutineClock.Time => _player?.Clock.Time ?? GameTime.PreciseTime;
    double IRoutineClock.UnscaledTime => _player?.Clock.UnscaledTime ?? GameTime.PreciseUnscaledTime;

    void IRoutineHost.RoutineEnded(RoutineHandle routine) => _routines.Remove(routine);

    void IRoutineHost.ReportFailure(RoutineHandle routine, Exception failure) => FailureReport(failure);

    void IRoutineHost.ReportCleanupFailure(RoutineHandle routine, Exception failure) => FailureReport(failure);
}
