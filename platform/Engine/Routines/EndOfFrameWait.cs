namespace Engine;

/// <summary>Yielded by a routine to resume after the frame has been drawn.</summary>
public sealed class EndOfFrameWait
{
    internal EndOfFrameWait() { }
}
