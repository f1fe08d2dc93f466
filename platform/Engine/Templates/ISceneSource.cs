namespace Engine;

/// <summary>A place scenes are loaded from by name (built-in resources, an asset package ...).</summary>
public interface ISceneSource
{
    /// <summary>The scene of that name, or null when this source has none.</summary>
    public SceneData? FindScene(string name);
}
