namespace Engine;

/// <summary>The frame count and the times a routine scheduler measures waits on.</summary>
internal interface IRoutineClock
{
    public int FrameCount { get; }
    public double Time { get; }
    public double UnscaledTime { get; }
}
