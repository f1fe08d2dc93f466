namespace Engine;

/// <summary>
/// Loads scenes by name from the built-in resources, then from the registered sources in order,
/// or from data. Single mode first destroys every root object not kept across scene loads. Sources, the active
/// scene and the load event belong to the current player.
/// </summary>
public static class SceneLoader
{
    private sealed class State
    {
        public readonly List<ISceneSource> Sources = new();
        public string ActiveSceneName = "";
        public Action<string, SceneLoadMode>? Loaded;
    }

    private static readonly PlayerLocal<State> s_state = new(() => new State());

    /// <summary>The name of the scene the last single-mode load brought in ("" before any).</summary>
    public static string ActiveSceneName => s_state.Value.ActiveSceneName;

    /// <summary>Raised after a scene's objects are in place: name and mode.</summary>
    public static event Action<string, SceneLoadMode>? Loaded
    {
        add { var state = s_state.Value; lock (state) state.Loaded += value; }
        remove { var state = s_state.Value; lock (state) state.Loaded -= value; }
    }

    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var state = s_state.Value;
        lock (state) if (!state.Sources.Contains(source)) state.Sources.Add(source);
    }

    public static bool RemoveSource(ISceneSource source)
    {
        var state = s_state.Value;
        lock (state) return state.Sources.Remove(source);
    }

    /// <summary>Finds a scene without loading it.</summary>
    public static SceneData? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = BuiltinResources.LoadScene(name);
        if (scene is not null) return scene;
        ISceneSource[] sources;
        var state = s_state.Value;
        lock (state) sources = state.Sources.ToArray();
        foreach (var source in sources)
        {
            try
            {
                scene = source.FindScene(name);
                if (scene is not null) return scene;
            }
            catch (Exception e)
            {
                ConsoleLogger.Error($"Scene source {source.GetType().Name} failed for \"{name}\": {e.Message}");
            }
        }
        return null;
    }

    /// <summary>Loads the scene named <paramref name="name"/>; false (and an error line) when no source has it.</summary>
    public static bool Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var scene = Find(name);
        if (scene is null)
        {
            ConsoleLogger.Error($"Scene \"{name}\" not found.");
            return false;
        }
        Load(scene, mode);
        return true;
    }

    /// <summary>Loads a scene from data; returns its new root objects.</summary>
    public static IReadOnlyList<SceneObject> Load(SceneData scene, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = SceneWorld.Current;
        var state = s_state.Value;
        if (mode == SceneLoadMode.Single)
        {
            var old = world.Roots.ToArray();
            foreach (var root in old)
                if (!root.IsKeptAcrossSceneLoads) root.Destroy();
            state.ActiveSceneName = scene.Name;
        }
        var made = scene.Instantiate();
        state.Loaded?.Invoke(scene.Name, mode);
        return made;
    }
}
