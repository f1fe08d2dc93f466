namespace Engine;

/// <summary>
/// One player's scenes (<see cref="EnginePlayer.Scenes"/>): loads them by name from its built-in resources, then from
/// the registered sources in order, or from data. Single mode first destroys every root object not kept across scene
/// loads.
/// </summary>
public sealed class PlayerScenes
{
    private readonly EnginePlayer _player;
    private readonly List<ISceneSource> _sources = new();
    private readonly Lock _gate = new();
    private Action<string, SceneLoadMode>? _loaded;

    internal PlayerScenes(EnginePlayer player) => _player = player;

    /// <summary>The name of the scene the last single-mode load brought in ("" before any).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's objects are in place: name and mode.</summary>
    public event Action<string, SceneLoadMode>? Loaded
    {
        add { lock (_gate) _loaded += value; }
        remove { lock (_gate) _loaded -= value; }
    }

    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (_gate) if (!_sources.Contains(source)) _sources.Add(source);
    }

    public bool RemoveSource(ISceneSource source)
    {
        lock (_gate) return _sources.Remove(source);
    }

    /// <summary>Finds a scene without loading it.</summary>
    public SceneData? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = _player.BuiltinResources.LoadScene(name);
        if (scene is not null) return scene;
        ISceneSource[] sources;
        lock (_gate) sources = _sources.ToArray();
        foreach (var source in sources)
        {
            try
            {
                scene = source.FindScene(name);
                if (scene is not null) return scene;
            }
            catch (Exception e)
            {
                _player.Log.Error($"Scene source {source.GetType().Name} failed for \"{name}\": {e.Message}");
            }
        }
        return null;
    }

    /// <summary>Loads the scene named <paramref name="name"/>; false (and an error line) when no source has it.</summary>
    public bool Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var scene = Find(name);
        if (scene is null)
        {
            _player.Log.Error($"Scene \"{name}\" not found.");
            return false;
        }
        Load(scene, mode);
        return true;
    }

    /// <summary>Loads a scene from data; returns its new root objects.</summary>
    public IReadOnlyList<SceneObject> Load(SceneData scene, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (mode == SceneLoadMode.Single)
        {
            foreach (var root in _player.Roots.ToArray())
                if (!root.IsKeptAcrossSceneLoads) root.Destroy();
            ActiveSceneName = scene.Name;
        }
        var made = scene.Instantiate(_player);
        Action<string, SceneLoadMode>? loaded;
        lock (_gate) loaded = _loaded;
        loaded?.Invoke(scene.Name, mode);
        return made;
    }
}
