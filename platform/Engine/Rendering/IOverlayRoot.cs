namespace Engine.Rendering;

/// <summary>
/// A component whose object, with everything below it, is drawn over the world by another pass (the UI's)
/// instead of by the world pass.
/// </summary>
public interface IOverlayRoot;
