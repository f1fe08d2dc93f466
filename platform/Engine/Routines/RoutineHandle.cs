using System.Collections;

namespace Engine;

/// <summary>A running frame routine: stop it through its host, or wait for it by yielding the handle.</summary>
public sealed class RoutineHandle : IPendingOperation
{
    internal readonly IRoutineHost Host;
    internal readonly IEnumerator Root;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal RoutineWaitKind Kind;
    internal int ResumeFrame;
    internal double Deadline;
    internal object? Target;
    internal RoutinePlace Place;
    internal bool ListedUpdate;
    internal bool ListedEndOfFrame;
    internal bool Running;
    internal RoutineScheduler? Scheduler;

    internal RoutineHandle(IRoutineHost host, IEnumerator root)
    {
        Host = host;
        Root = root;
        Stack.Push(root);
    }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended by a stop (or with its host) rather than by finishing.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The failure that ended the routine, if one did.</summary>
    public Exception? Failure { get; internal set; }

    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        MarkDone();
    }

    internal void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        Target = null;
        if (Place == RoutinePlace.Timer) Scheduler?.TimerEntryEnded(Kind);
        Host.RoutineEnded(this);
        if (!Running) DisposeAll();
    }

    internal void DisposeAll()
    {
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Host.ReportCleanupFailure(this, e); }
            }
        }
    }
}
