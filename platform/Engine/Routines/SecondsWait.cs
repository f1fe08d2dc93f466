namespace Engine;

/// <summary>Yielded by a routine to resume after a number of seconds; read when yielded, so one can be yielded again.</summary>
public sealed class SecondsWait
{
    internal SecondsWait(float seconds, bool scaled)
    {
        Seconds = seconds;
        Scaled = scaled;
    }

    public float Seconds { get; }
    /// <summary>True for scaled time (follows the time scale), false for unscaled time.</summary>
    public bool Scaled { get; }
}
