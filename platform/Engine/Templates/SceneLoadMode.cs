namespace Engine;

public enum SceneLoadMode
{
    /// <summary>Replace every scene object not kept across scene loads.</summary>
    Single,
    /// <summary>Add the scene's objects to those already there.</summary>
    Additive,
}
