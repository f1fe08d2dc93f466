using System.Collections;

namespace Engine;

/// <summary>Resumes frame routines at their waits: in the update phase, or after drawing for end-of-frame waits.</summary>
internal sealed class RoutineScheduler
{
    readonly EnginePlayer _player;
    readonly List<RoutineHandle> _update = new();
    readonly List<RoutineHandle> _endOfFrame = new();
    bool _inEndOfFrame;

    public RoutineScheduler(EnginePlayer player) => _player = player;

    internal int Count => _update.Count + _endOfFrame.Count;

    internal void Start(RoutineHandle routine) => Advance(routine);

    internal void RunUpdatePhase()
    {
        var clock = _player.Clock;
        int frame = clock.FrameCount;
        int count = _update.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _update[i];
            if (r.IsDone || r.InEndOfFrameList || r.ResumeFrame > frame) continue;
            bool ready;
            try
            {
                ready = r.Kind switch
                {
                    RoutineWaitKind.ScaledTime => clock.Time >= r.Deadline,
                    RoutineWaitKind.UnscaledTime => clock.UnscaledTime >= r.Deadline,
                    RoutineWaitKind.Condition => ((Func<bool>)r.Target!)(),
                    RoutineWaitKind.Operation => ((IPendingOperation)r.Target!).IsDone,
                    RoutineWaitKind.Task => ((Task)r.Target!).IsCompleted,
                    _ => true,
                };
            }
            catch (Exception e)
            {
                Fail(r, e);
                continue;
            }
            if (ready) Advance(r);
        }
        Compact(_update, endOfFrame: false);
    }

    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            int frame = _player.Clock.FrameCount;
            int count = _endOfFrame.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _endOfFrame[i];
                if (r.IsDone || !r.InEndOfFrameList || r.ResumeFrame > frame) continue;
                Advance(r);
            }
            Compact(_endOfFrame, endOfFrame: true);
        }
        finally { _inEndOfFrame = false; }
    }

    static void Compact(List<RoutineHandle> list, bool endOfFrame)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var r = list[read];
            if (r.IsDone || r.InEndOfFrameList != endOfFrame)
            {
                if (endOfFrame) r.ListedEndOfFrame = false; else r.ListedUpdate = false;
                continue;
            }
            list[write++] = r;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    void Advance(RoutineHandle r)
    {
        int frame = _player.Clock.FrameCount;
        r.Running = true;
        try
        {
            while (true)
            {
                var top = r.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Fail(r, e);
                    return;
                }
                if (r.IsDone) return;
                if (!moved)
                {
                    r.Stack.Pop();
                    if (top is IDisposable d) d.Dispose();
                    if (r.Stack.Count == 0)
                    {
                        r.MarkDone();
                        return;
                    }
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested && yielded is not RoutineHandle)
                {
                    r.Stack.Push(nested);
                    continue;
                }
                r.Target = null;
                r.ResumeFrame = frame + 1;
                r.InEndOfFrameList = false;
                switch (yielded)
                {
                    case null:
                        r.Kind = RoutineWaitKind.NextFrame;
                        break;
                    case EndOfFrameWait:
                        r.Kind = RoutineWaitKind.EndOfFrame;
                        r.InEndOfFrameList = true;
                        r.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                        break;
                    case SecondsWait s:
                        r.Kind = s.Scaled ? RoutineWaitKind.ScaledTime : RoutineWaitKind.UnscaledTime;
                        r.Deadline = (s.Scaled ? _player.Clock.Time : _player.Clock.UnscaledTime) + s.Seconds;
                        break;
                    case ConditionWait c:
                        r.Kind = RoutineWaitKind.Condition;
                        r.Target = c.Condition;
                        break;
                    case IPendingOperation op:
                        r.Kind = RoutineWaitKind.Operation;
                        r.Target = op;
                        break;
                    case Task t:
                        r.Kind = RoutineWaitKind.Task;
                        r.Target = t;
                        break;
                    default:
                        r.Kind = RoutineWaitKind.NextFrame;
                        break;
                }
                // Put it in the list its wait belongs to, unless it is already listed there.
                if (r.InEndOfFrameList)
                {
                    if (!r.ListedEndOfFrame) { r.ListedEndOfFrame = true; _endOfFrame.Add(r); }
                }
                else if (!r.ListedUpdate)
                {
                    r.ListedUpdate = true;
                    _update.Add(r);
                }
                return;
            }
        }
        finally
        {
            r.Running = false;
            if (r.IsDone) r.DisposeAll();
        }
    }

    void Fail(RoutineHandle r, Exception e)
    {
        ConsoleLogger.Error($"Routine on \"{r.Host.Owner?.Name}\" ({r.Host.GetType().Name}) failed: {e}", r.Host);
        r.MarkDone();
    }
}
