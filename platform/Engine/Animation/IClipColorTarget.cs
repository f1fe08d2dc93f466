using System.Numerics;

namespace Engine.Animation;

/// <summary>A component whose colour clips can animate (sprites, images, labels).</summary>
public interface IClipColorTarget
{
    /// <summary>Red, green, blue and alpha, each 0 to 1.</summary>
    Vector4 ClipColor { get; set; }
}
