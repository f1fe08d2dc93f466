namespace Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour and depth (the background colour fills the screen).</summary>
    Background,
    /// <summary>Depth only: its picture goes over what earlier cameras drew, unhidden by their depth.</summary>
    DepthOnly,
    /// <summary>Nothing.</summary>
    Nothing,
}
