namespace Engine;

/// <summary>The frame count and the times a routine scheduler measures waits on.</summary>
internal interface IRoutineClock
{
    int FrameCount { get; }
    double Time { get; }
    double UnscaledTime { get; }
}
