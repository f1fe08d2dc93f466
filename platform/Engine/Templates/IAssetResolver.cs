namespace Engine;

/// <summary>Finds the asset a template field names by key (textures, clips, templates ...).</summary>
public interface IAssetResolver
{
    /// <summary>The asset for <paramref name="key"/> of a type assignable to <paramref name="expectedType"/>, or null.</summary>
    public object? Resolve(string key, Type expectedType);
}
