namespace Engine.Rendering;

/// <summary>What a texture shows outside its 0..1 coordinates.</summary>
public enum TextureWrap
{
    /// <summary>The image repeats (texture offsets scroll for ever).</summary>
    Repeat,
    /// <summary>The edge pixels stretch outwards.</summary>
    Clamp,
}
