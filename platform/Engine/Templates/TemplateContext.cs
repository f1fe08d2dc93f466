namespace Engine;

/// <summary>Resolves the references of one instantiation: paths into the new copy, asset keys through the resolver.</summary>
internal sealed class TemplateContext
{
    private readonly EnginePlayer _player;
    private readonly IReadOnlyList<SceneObject> _roots;
    private readonly bool _pathsFromRootName;

    /// <param name="roots">The objects just made.</param>
    /// <param name="pathsFromRootName">Scenes: a path starts with a root's name. Templates: a path starts below the single root.</param>
    public TemplateContext(EnginePlayer player, IReadOnlyList<SceneObject> roots, bool pathsFromRootName)
    {
        _player = player;
        _roots = roots;
        _pathsFromRootName = pathsFromRootName;
    }

    /// <summary>The log of the player the copy is made for.</summary>
    public PlayerLog Log => _player.Log;

    public SceneObject? ResolvePath(string path, FieldPath where)
    {
        SceneObject? found = null;
        var trimmed = path.Trim('/');
        if (!_pathsFromRootName)
        {
            found = trimmed.Length == 0 ? _roots[0] : _roots[0].FindChild(trimmed);
        }
        else
        {
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in _roots)
            {
                if (root.Name != rootName) continue;
                found = slash < 0 ? root : root.FindChild(trimmed[(slash + 1)..]);
                if (found is not null) break;
            }
        }
        if (found is null) _player.Log.Error($"{where}: no object at \"{path}\" in the copy.");
        return found;
    }

    public object? ResolveAsset(string key, Type type, FieldPath where)
    {
        var resolver = _player.AssetResolver;
        if (resolver is null)
        {
            _player.Log.Error($"{where}: asset \"{key}\" cannot be resolved: no asset resolver is registered.");
            return null;
        }
        object? asset;
        try { asset = resolver.Resolve(key, type); }
        catch (Exception e)
        {
            _player.Log.Error($"{where}: resolving asset \"{key}\" failed: {e.Message}");
            return null;
        }
        if (asset is null) { _player.Log.Error($"{where}: asset \"{key}\" not found."); return null; }
        if (!type.IsInstanceOfType(asset))
        {
            _player.Log.Error($"{where}: asset \"{key}\" is a {asset.GetType().Name}, not a {type.Name}.");
            return null;
        }
        return asset;
    }
}
