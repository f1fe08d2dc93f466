namespace Engine.Animation;

/// <summary>A component whose colour clips can animate (sprites, images, labels).</summary>
public interface IClipColorTarget
{
    public Color ClipColor { get; set; }
}
