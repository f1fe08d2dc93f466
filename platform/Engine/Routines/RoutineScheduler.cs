using System.Collections;

namespace Engine;

/// <summary>
/// Resumes frame routines at their waits: the one interpreter of what a routine yields, for routines on
/// components (the scene's scheduler) and for routines outside any scene object (<see cref="RoutineRunner"/>).
/// Timed waits sit in two deadline queues (scaled, unscaled), so routines that wait for time cost nothing
/// per frame until due; other update-phase waits are checked in start order each update phase; end-of-frame
/// waits run after drawing, or, for a scheduler without an end-of-frame phase, in the next update phase.
/// A routine that yields an operation or task that is already done goes on at once, and one waiting for an
/// <see cref="IAnnouncedOperation"/> goes on when the operation announces its completion, in that same frame.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly IRoutineClock _clock;
    private readonly bool _endOfFramePhase;
    private readonly List<RoutineHandle> _update = new();
    private readonly List<RoutineHandle> _endOfFrame = new();
    private readonly TimerQueue _scaled = new();
    private readonly TimerQueue _unscaled = new();
    private long _sequence;
    private bool _inEndOfFrame;

    public RoutineScheduler(EnginePlayer player) : this(new PlayerClock(player), endOfFramePhase: true) { }

    /// <param name="clock">The frame count and times waits are measured on.</param>
    /// <param name="endOfFramePhase">False when <see cref="RunEndOfFrame"/> is never called: end-of-frame waits then last one update phase.</param>
    public RoutineScheduler(IRoutineClock clock, bool endOfFramePhase)
    {
        _clock = clock;
        _endOfFramePhase = endOfFramePhase;
    }

    internal void Start(RoutineHandle routine) => Advance(routine);

    internal void RunUpdatePhase()
    {
        var clock = _clock;
        int frame = clock.FrameCount;
        _scaled.RunDue(clock.Time, frame, this);
        _unscaled.RunDue(clock.UnscaledTime, frame, this);

        int count = _update.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _update[i];
            if (r.IsDone || r.Place != RoutinePlace.Update || r.ResumeFrame > frame) continue;
            bool ready;
            try
            {
                ready = r.Kind switch
                {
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
        Compact(_update, RoutinePlace.Update);
    }

    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            int frame = _clock.FrameCount;
            int count = _endOfFrame.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _endOfFrame[i];
                if (r.IsDone || r.Place != RoutinePlace.EndOfFrame || r.ResumeFrame > frame) continue;
                Advance(r);
            }
            Compact(_endOfFrame, RoutinePlace.EndOfFrame);
        }
        finally { _inEndOfFrame = false; }
    }

    /// <summary>Drops entries of routines that ended or now wait elsewhere.</summary>
    private static void Compact(List<RoutineHandle> list, RoutinePlace place)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var r = list[read];
            if (r.IsDone || r.Place != place)
            {
                if (place == RoutinePlace.Update) r.ListedUpdate = false; else r.ListedEndOfFrame = false;
                continue;
            }
            list[write++] = r;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    internal void Advance(RoutineHandle r)
    {
        int frame = _clock.FrameCount;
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
                if (yielded is IEnumerator nested)
                {
                    r.Stack.Push(nested);
                    continue;
                }
                // What it waits for is done already: it goes on in this step.
                if (yielded is IPendingOperation { IsDone: true } or Task { IsCompleted: true }) continue;
                Park(r, yielded, frame);
                return;
            }
        }
        finally
        {
            r.Running = false;
            if (r.IsDone) r.DisposeAll();
        }
    }

    /// <summary>Records what the routine waits for and puts it where that wait is checked.</summary>
    private void Park(RoutineHandle r, object? yielded, int frame)
    {
        r.Target = null;
        r.ResumeFrame = frame + 1;
        switch (yielded)
        {
            case EndOfFrameWait when _endOfFramePhase:
                r.Kind = RoutineWaitKind.EndOfFrame;
                r.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                r.Place = RoutinePlace.EndOfFrame;
                if (!r.ListedEndOfFrame) { r.ListedEndOfFrame = true; _endOfFrame.Add(r); }
                return;
            case SecondsWait s:
                var clock = _clock;
                r.Kind = s.Scaled ? RoutineWaitKind.ScaledTime : RoutineWaitKind.UnscaledTime;
                r.Place = RoutinePlace.Timer;
                r.Deadline = (s.Scaled ? clock.Time : clock.UnscaledTime) + s.Seconds;
                r.Scheduler = this;
                (s.Scaled ? _scaled : _unscaled).Add(r, _sequence++);
                return;
            case ConditionWait c:
                r.Kind = RoutineWaitKind.Condition;
                r.Target = c.Condition;
                break;
            case IPendingOperation op:
                r.Kind = RoutineWaitKind.Operation;
                r.Target = op;
                if (op is IAnnouncedOperation announced) ResumeAtAnnouncement(r, announced);
                break;
            case Task t:
                r.Kind = RoutineWaitKind.Task;
                r.Target = t;
                break;
            default:
                // null, and anything else a routine may yield: the next frame.
                r.Kind = RoutineWaitKind.NextFrame;
                break;
        }
        r.Place = RoutinePlace.Update;
        if (!r.ListedUpdate) { r.ListedUpdate = true; _update.Add(r); }
    }

    /// <summary>
    /// An operation the routine waits for announced its completion: the routine goes on there, in the frame the
    /// operation completed, unless the update phase's check resumed it first, it waits for something else now, or it ended.
    /// </summary>
    private void ResumeAtAnnouncement(RoutineHandle r, IAnnouncedOperation op) => op.WhenDone(() =>
    {
        if (r.IsDone || r.Running || r.Kind != RoutineWaitKind.Operation || !ReferenceEquals(r.Target, op)) return;
        Advance(r);
    });

    /// <summary>A routine waiting in a deadline queue ended early (stopped, or its host went away).</summary>
    internal void TimerEntryEnded(RoutineWaitKind kind) => (kind == RoutineWaitKind.ScaledTime ? _scaled : _unscaled).Ended++;

    private static void Fail(RoutineHandle r, Exception e)
    {
        r.Failure = e;
        r.Host.ReportFailure(r, e);
        r.MarkDone();
    }

    /// <summary>The frame count and times of a player.</summary>
    private sealed class PlayerClock(EnginePlayer player) : IRoutineClock
    {
        public int FrameCount => player.Clock.FrameCount;
        public double Time => player.Clock.Time;
        public double UnscaledTime => player.Clock.UnscaledTime;
    }

    /// <summary>Routines waiting for a time, earliest deadline first (start order among equal deadlines).</summary>
    private sealed class TimerQueue
    {
        private readonly PriorityQueue<RoutineHandle, (double, long)> _queue = new();
        private readonly List<(RoutineHandle, (double, long))> _later = new();
        private readonly List<(RoutineHandle, (double, long))> _live = new();

        /// <summary>Entries of routines that ended while waiting here.</summary>
        public int Ended;

        public void Add(RoutineHandle r, long sequence) => _queue.Enqueue(r, (r.Deadline, sequence));

        public void RunDue(double now, int frame, RoutineScheduler scheduler)
        {
            while (_queue.TryPeek(out var r, out var key) && key.Item1 <= now)
            {
                _queue.Dequeue();
                if (r.IsDone) { Ended--; continue; }
                // Parked during this frame already: it resumes in a later frame.
                if (r.ResumeFrame > frame) { _later.Add((r, key)); continue; }
                r.Place = RoutinePlace.Update;
                scheduler.Advance(r);
            }
            if (_later.Count > 0)
            {
                foreach (var (r, key) in _later) _queue.Enqueue(r, key);
                _later.Clear();
            }
            DropEnded();
        }

        /// <summary>Keeps ended routines with far deadlines from piling up in the queue.</summary>
        private void DropEnded()
        {
            if (_queue.Count < 64 || Ended * 2 < _queue.Count) return;
            foreach (var item in _queue.UnorderedItems)
                if (!item.Element.IsDone) _live.Add((item.Element, item.Priority));
            _queue.Clear();
            Ended = 0;
            foreach (var (r, key) in _live) _queue.Enqueue(r, key);
            _live.Clear();
        }
    }
}
