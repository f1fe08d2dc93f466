using System;
using System.Collections;
using System.Threading.Tasks;
using Engine;

/// <summary>
/// Runs frame routines on one host component that the game code provides, and runs callables later:
/// after the current frame has been drawn, after seconds of game time, or after milliseconds of real time.
/// <c>_instance</c> is a per-player value: each player has its own host.
/// </summary>
public sealed class CoDelegator : Component
{
    private static readonly PlayerValue<CoDelegator?> _instance = new(() => null);

    /// <summary>The host every routine of <see cref="CoDelegator"/> starts on; set by the game code.</summary>
    public static CoDelegator? Instance
    {
        get => _instance.Value;
        set => _instance.Value = value;
    }

    /// <summary>Starts <paramref name="routine"/> on the host; its first step runs now.</summary>
    public static RoutineHandle Coroutine(IEnumerator routine) => Host().StartRoutine(routine);

    /// <summary>Stops the routine the host started from <paramref name="_routine"/>; it runs no further step.</summary>
    public static void Stop(IEnumerator _routine) => Host().StopRoutine(_routine);

    /// <summary>Stops the host's routine with this handle; it runs no further step.</summary>
    public static void Stop(RoutineHandle _routine) => Host().StopRoutine(_routine);

    /// <summary>Runs <paramref name="_action"/> at the end of the current frame, after drawing.</summary>
    public static void DelayFrame(Action _action) => Coroutine(CODelayFrame(_action));

    /// <summary>Runs <paramref name="_action"/> after <paramref name="_seconds"/> of scaled game time (held while the time scale is 0).</summary>
    public static void DelaySeconds(Action _action, float _seconds) => Coroutine(CODelaySeconds(_action, _seconds));

    /// <summary>
    /// Runs <paramref name="act"/> after <paramref name="ms"/> milliseconds of unscaled time, whatever the time scale.
    /// Needs no host; <paramref name="act"/> runs on the main thread in a frame, whichever thread called. A negative delay,
    /// or a failure of <paramref name="act"/>, goes to the unhandled-failure report.
    /// </summary>
    public static void UniDelayMs(int ms, Action act) => FrameTasks.StartOnMainThread(() => RunAfterMs(ms, act)).Forget();

    private static async Task RunAfterMs(int ms, Action? act)
    {
        await FrameTasks.DelayMs(ms);
        act?.Invoke();
    }

    private static IEnumerator CODelayFrame(Action? _action)
    {
        yield return Wait.EndOfFrame;
        _action?.Invoke();
    }

    private static IEnumerator CODelaySeconds(Action? _action, float _seconds)
    {
        yield return Wait.Seconds(_seconds);
        _action?.Invoke();
    }

    private static CoDelegator Host()
    {
        var host = _instance.Value;
        if (host is null || host.IsDestroyed)
            throw new InvalidOperationException("CoDelegator.Instance is not set or was destroyed: give it a CoDelegator component of a live scene object.");
        return host;
    }
}
