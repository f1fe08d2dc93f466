/*
 * Keeps scaled and unscaled time side by side; Advance stores the frame's step, adds it to both
 * totals and counts the frame, and GameTime reads the results.
 */
namespace Engine;

/// <summary>The times of one player, advanced once per frame.</summary>
internal sealed class FrameClock
{
    private float _timeScale = 1f;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public int FrameCount;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    public void Advance(float unscaledStep)
    {
        // The negated test also catches NaN, which would otherwise spoil both totals for good; the
        // frame still counts.
        if (!(unscaledStep >= 0f)) unscaledStep = 0f;
        UnscaledDeltaTime = unscaledStep;
        DeltaTime = unscaledStep * _timeScale;
        UnscaledTime += unscaledStep;
        Time += DeltaTime;
        FrameCount++;
    }
}
