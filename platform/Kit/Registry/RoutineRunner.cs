using System.Collections;
using Engine;

namespace Kit;

/// <summary>
/// Runs frame routines outside any scene object. A started routine runs at once up to its first yield and is
/// then resumed on each <see cref="Tick"/> once what it yielded has completed: null waits one tick, an
/// <see cref="IPendingOperation"/> (a request, an asset operation, a routine handle) until it is done, a
/// <see cref="Task"/> until it has completed, <see cref="Wait.Seconds"/> and <see cref="Wait.RealSeconds"/> until
/// that time has passed, <see cref="Wait.Until"/> until its condition holds, and a nested <see cref="IEnumerator"/>
/// runs in place until it ends. The runner is ticked in the update phase, so <see cref="Wait.EndOfFrame"/> and any
/// other value wait one tick. A routine that fails ends and its failure is reported; the other routines go on.
/// </summary>
public sealed class RoutineRunner
{
    readonly List<RunningRoutine> _routines = new();
    bool _ticking;

    /// <summary>Where failures of routines go (the unhandled-failure report unless replaced).</summary>
    public Action<Exception> FailureReport { get; set; } = UnhandledFailures.Report;

    /// <summary>Routines started and not yet ended.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines)
                if (!r.IsDone) n++;
            return n;
        }
    }

    public RunningRoutine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var running = new RunningRoutine(routine);
        if (Advance(running)) _routines.Add(running);
        return running;
    }

    /// <summary>Stops a routine; its pending finally blocks run. Stopping an ended routine does nothing.</summary>
    public void Stop(RunningRoutine? routine)
    {
        if (routine is null || routine.IsDone) return;
        routine.IsDone = true;
        routine.WasStopped = true;
        if (!routine.Stepping) Release(routine);
    }

    /// <summary>Stops every running routine that was started with this enumerator.</summary>
    public void Stop(IEnumerator? routine)
    {
        if (routine is null) return;
        for (int i = 0; i < _routines.Count; i++)
            if (ReferenceEquals(_routines[i].Routine, routine)) Stop(_routines[i]);
    }

    public void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++) Stop(_routines[i]);
    }

    /// <summary>Resumes every routine whose wait has completed; routines started during the tick wait for the next.</summary>
    public void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                var routine = _routines[i];
                if (!routine.IsDone && IsReady(routine)) Advance(routine);
            }
        }
        finally
        {
            _routines.RemoveAll(static r => r.IsDone);
            _ticking = false;
        }
    }

    bool IsReady(RunningRoutine routine)
    {
        switch (routine.Waiting)
        {
            case null:
                return true;
            case IPendingOperation operation:
                return operation.IsDone;
            case Task task:
                return task.IsCompleted;
            case SecondsWait seconds:
                return Now(seconds.Scaled) >= routine.Deadline;
            case ConditionWait condition:
                try
                {
                    return condition.Condition();
                }
                catch (Exception e)
                {
                    routine.Failure = e;
                    routine.IsDone = true;
                    Release(routine);
                    Report(e);
                    return false;
                }
            default:
                return true;
        }
    }

    static double Now(bool scaled) => scaled ? GameTime.PreciseTime : GameTime.PreciseUnscaledTime;

    /// <summary>Steps the routine until it yields something to wait for; false once it has ended.</summary>
    bool Advance(RunningRoutine routine)
    {
        routine.Stepping = true;
        try
        {
            while (true)
            {
                var top = routine.Nested.Count > 0 ? routine.Nested.Peek() : routine.Routine;
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    routine.Failure = e;
                    routine.IsDone = true;
                    Release(routine);
                    Report(e);
                    return false;
                }

                if (routine.IsDone)
                {
                    Release(routine);
                    return false;
                }
                if (!moved)
                {
                    if (routine.Nested.Count > 0)
                    {
                        routine.Nested.Pop();
                        continue;
                    }
                    routine.IsDone = true;
                    return false;
                }

                object? current = top.Current;
                if (current is IEnumerator nested)
                {
                    routine.Nested.Push(nested);
                    continue;
                }
                routine.Waiting = current;
                if (current is SecondsWait seconds) routine.Deadline = Now(seconds.Scaled) + seconds.Seconds;
                return true;
            }
        }
        finally
        {
            routine.Stepping = false;
        }
    }

    /// <summary>Disposes the routine and its nested routines so their finally blocks run.</summary>
    void Release(RunningRoutine routine)
    {
        routine.Waiting = null;
        while (routine.Nested.Count > 0) DisposeQuietly(routine.Nested.Pop());
        DisposeQuietly(routine.Routine);
    }

    void DisposeQuietly(IEnumerator enumerator)
    {
        try
        {
            (enumerator as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    void Report(Exception e) => FailureReport(e);
}
