namespace fsm;

/// <summary>
/// A timed transition out of an animation state that fires when its <see cref="trigger"/> is set, or when the
/// source's clip has played to <see cref="exitTime"/> and the extra check <see cref="onDoCheck"/> passes.
/// </summary>
public class AnimTransition : TimerTransition
{
    /// <summary>Makes the transition fire at its next check; cleared when it fires that way.</summary>
    public bool trigger;

    /// <summary>Normalized time of the source clip (1.0 = played once) to reach before the transition may fire.</summary>
    public float? exitTime;

    /// <summary>Extra condition.</summary>
    public Func<bool>? onDoCheck;

    public AnimTransition()
    {
        onCheck = CheckAnimation;
    }

    /// <summary>Sets the extra condition; none clears it.</summary>
    public AnimTransition when(Func<bool>? _onCheck = null)
    {
        onDoCheck = _onCheck;
        return this;
    }

    /// <summary>Lets the transition fire only once the source clip has reached <paramref name="_normalizedTime"/>.</summary>
    public AnimTransition after(float _normalizedTime)
    {
        exitTime = _normalizedTime;
        return this;
    }

    private bool CheckAnimation()
    {
        if (trigger)
        {
            trigger = false;
            return true;
        }
        // A source that plays no clip counts as not started.
        float played = source is AnimState animState ? animState.normalizedTime : 0f;
        if (exitTime.HasValue && played < exitTime.GetValueOrDefault()) return false;
        if (onDoCheck != null) return onDoCheck();
        return exitTime.HasValue;
    }
}
