namespace Engine.Animation;

/// <summary>The playback of one clip in a <see cref="ClipAnimation"/>: its time, speed, wrap mode, weight and enabled flag.</summary>
public sealed class ClipState
{
    private float _fadeFrom;
    private float _fadeTarget;
    private float _fadeLength;
    private float _fadeElapsed;

    internal ClipState(string name, Clip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    /// <summary>The name the clip is addressed by.</summary>
    public string Name { get; }

    public Clip Clip { get; }

    /// <summary>Seconds played; for looping, ping-pong and clamp-forever clips it goes on past the length.</summary>
    public float Time { get; set; }

    /// <summary>Seconds of one play.</summary>
    public float Length => Clip.Length;

    /// <summary>Factor on the frame time; 1 plays at normal speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays done: 1.0 = played once through.</summary>
    public float NormalizedTime
    {
        get
        {
            float length = Clip.Length;
            if (length > 0f) return Time / length;
            return Time > 0f ? 1f : 0f;
        }
        set => Time = value * Clip.Length;
    }

    public ClipWrap Wrap { get; set; }

    /// <summary>Share of this clip in the blended pose; changes linearly during a cross-fade.</summary>
    public float Weight { get; set; }

    /// <summary>True while the clip plays.</summary>
    public bool Enabled { get; set; }

    /// <summary>True while a cross-fade moves the weight.</summary>
    public bool IsFading => _fadeLength > 0f;

    /// <summary>The bound tracks; null until the first evaluation that samples this clip.</summary>
    internal ClipBinding[]? Bindings;

    /// <summary>The clip time sampled by the current evaluation.</summary>
    internal float SampleTime;

    /// <summary>Set when the current evaluation reached the end of a clip that stops there.</summary>
    internal bool EndsAfterSample;

    internal void StartFrom(float weight)
    {
        if (!Enabled)
        {
            Enabled = true;
            Time = 0f;
            Weight = weight;
        }
    }

    internal void Stop()
    {
        Enabled = false;
        Time = 0f;
        Weight = 0f;
        _fadeLength = 0f;
    }

    internal void CancelFade() => _fadeLength = 0f;

    /// <summary>Moves the weight linearly from where it is to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    internal void FadeTo(float target, float seconds)
    {
        if (Weight == target)
        {
            _fadeLength = 0f;
            return;
        }
        _fadeFrom = Weight;
        _fadeTarget = target;
        _fadeLength = seconds;
        _fadeElapsed = 0f;
    }

    /// <summary>Advances fade and time by one frame step; false when the clip contributes nothing this frame.</summary>
    internal bool Advance(float deltaTime)
    {
        EndsAfterSample = false;
        if (!Enabled) return false;

        if (_fadeLength > 0f)
        {
            // Measured in elapsed time, so a fade ends exactly when a timer of the same length does.
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeLength)
            {
                Weight = _fadeTarget;
                _fadeLength = 0f;
                if (_fadeTarget <= 0f)
                {
                    Stop();
                    return false;
                }
            }
            else
            {
                Weight = _fadeFrom + (_fadeTarget - _fadeFrom) * (_fadeElapsed / _fadeLength);
            }
        }

        Time += deltaTime * Speed;
        float length = Clip.Length;
        switch (Wrap)
        {
            case ClipWrap.Loop:
                SampleTime = length > 0f ? Repeat(Time, length) : 0f;
                break;
            case ClipWrap.PingPong:
                if (length > 0f)
                {
                    float t = Repeat(Time, 2f * length);
                    SampleTime = t > length ? 2f * length - t : t;
                }
                else
                {
                    SampleTime = 0f;
                }
                break;
            case ClipWrap.ClampForever:
                SampleTime = Math.Clamp(Time, 0f, length);
                break;
            default:
                // Once: the last frame is shown, then the clip stops and its time returns to 0.
                if (Time >= length || Time < 0f)
                {
                    SampleTime = Time < 0f ? 0f : length;
                    EndsAfterSample = true;
                }
                else
                {
                    SampleTime = Time;
                }
                break;
        }
        return Weight > 0f;
    }

    private static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }
}
