namespace Engine;

/// <summary>
/// What a frame routine yields to wait. Besides these: null (the next frame's update phase), an
/// <see cref="IPendingOperation"/>, a <see cref="Task"/>, a <see cref="RoutineHandle"/> or a nested IEnumerator.
/// </summary>
public static class Wait
{
    /// <summary>Resume after drawing, in the same frame.</summary>
    public static readonly EndOfFrameWait EndOfFrame = new();

    /// <summary>Resume once this many seconds of scaled time have passed (a time scale of 0 holds it).</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds, scaled: true);

    /// <summary>Resume once this many seconds of unscaled time have passed, whatever the time scale.</summary>
    public static SecondsWait RealSeconds(float seconds) => new(seconds, scaled: false);

    /// <summary>Resume in the first update phase in which <paramref name="condition"/> is true.</summary>
    public static ConditionWait Until(Func<bool> condition) => new(condition ?? throw new ArgumentNullException(nameof(condition)));
}
