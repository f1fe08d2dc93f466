namespace Engine;

/// <summary>The frame times of one player (<see cref="EnginePlayer.Clock"/>), advanced once per frame.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    internal FrameClock()
    {
    }

    /// <summary>Scaled seconds from the previous frame to this one.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds of frame time since the player started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>How fast scaled time runs: 1 as it comes, 0 stopped.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal void Advance(float unscaledStep)
    {
        if (!(unscaledStep >= 0f)) unscaledStep = 0f;
        UnscaledDeltaTime = unscaledStep;
        DeltaTime = unscaledStep * _timeScale;
        UnscaledTime += unscaledStep;
        Time += DeltaTime;
        FrameCount++;
    }
}
