using System.Collections;
using Engine;

namespace Kit;

/// <summary>A routine started on a <see cref="RoutineRunner"/>; done once it has ended, failed or been stopped.</summary>
public sealed class RunningRoutine : IPendingOperation
{
    internal RunningRoutine(IEnumerator routine) => Routine = routine;

    /// <summary>The routine as it was started.</summary>
    public IEnumerator Routine { get; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the routine was stopped before it ended.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>The failure that ended the routine, if one did.</summary>
    public Exception? Failure { get; internal set; }

    /// <summary>Nested routines this one is waiting in; the top one is resumed.</summary>
    internal Stack<IEnumerator> Nested { get; } = new();

    /// <summary>What the routine (or its innermost nested routine) waits for; null means the next frame.</summary>
    internal object? Waiting { get; set; }

    /// <summary>When a time wait ends, on the clock the wait counts in.</summary>
    internal double Deadline { get; set; }

    /// <summary>True while the runner is inside this routine's step.</summary>
    internal bool Stepping { get; set; }
}
