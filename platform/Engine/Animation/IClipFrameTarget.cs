namespace Engine.Animation;

/// <summary>A component whose sprite frame clips can animate.</summary>
public interface IClipFrameTarget
{
    /// <summary>Index of the frame shown.</summary>
    public int ClipFrame { get; set; }
}
