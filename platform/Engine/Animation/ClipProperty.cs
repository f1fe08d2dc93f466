namespace Engine.Animation;

/// <summary>The property of a scene object that a clip track animates.</summary>
public enum ClipProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local rotation as angles in degrees (x, y, z), applied Z, then X, then Y.</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Colour (r, g, b, a, each 0 to 1) of the object's <see cref="IClipColorTarget"/>.</summary>
    Color,

    /// <summary>Sprite frame index of the object's <see cref="IClipFrameTarget"/>; held from key to key.</summary>
    Frame,
}
