using Engine;

namespace fsm;

/// <summary>A transition that ends <see cref="duration"/> seconds of scaled frame time after it fired.</summary>
public class TimerTransition : Transition
{
    /// <summary>Seconds from firing to the end; for transitions into animation states also the cross-fade length.</summary>
    public float duration;

    /// <summary>Called on every step of the running transition with the progress <c>timer / duration</c>.</summary>
    public Action<float>? onTick;

    /// <summary>Seconds accumulated since the transition fired.</summary>
    public float timer;

    public TimerTransition()
    {
        duration = 1.0f;
        onStart += ResetTimer;
        onTransition = Step;
    }

    private void ResetTimer() => timer = 0f;

    private bool Step()
    {
        timer += GameTime.DeltaTime;
        onTick?.Invoke(timer / duration);
        return timer >= duration;
    }
}
