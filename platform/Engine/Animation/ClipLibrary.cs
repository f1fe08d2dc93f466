namespace Engine.Animation;

/// <summary>
/// Finds clips by asset key: the sources added here are asked first, in order, for the clip's JSON text; then
/// the templates' asset resolver for a ready clip; then the built-in resources. A clip read once is kept for
/// every later request of its key.
/// Used on the main thread; each player has its own sources and loaded clips.
/// </summary>
public static class ClipLibrary
{
    private sealed class State
    {
        public readonly List<Func<string, string?>> Sources = new();
        public readonly Dictionary<string, Clip> Loaded = new(StringComparer.Ordinal);

        public State Copy()
        {
            var copy = new State();
            copy.Sources.AddRange(Sources);
            foreach (var (key, clip) in Loaded) copy.Loaded[key] = clip;
            return copy;
        }
    }

    // A player starts with the sources and clips that were there before it.
    private static readonly PlayerLocal<State> s_state = new(() => new State());

    private static List<Func<string, string?>> Sources => s_state.Value.Sources;
    private static Dictionary<string, Clip> Loaded => s_state.Value.Loaded;

    /// <summary>Adds a source that returns a clip's JSON text for a key, or null when it has none.</summary>
    public static void AddSource(Func<string, string?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    public static bool RemoveSource(Func<string, string?> source) => Sources.Remove(source);

    /// <summary>Keeps <paramref name="clip"/> under <paramref name="key"/>, in place of any loaded before.</summary>
    public static void Register(string key, Clip clip)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(clip);
        Loaded[key] = clip;
    }

    /// <summary>Forgets every loaded clip, so the next request reads its source again.</summary>
    public static void Clear() => Loaded.Clear();

    /// <summary>
    /// The clip of <paramref name="key"/>, named after the last part of the key unless its text names it.
    /// Null, with an error line, when no source has it or its text is not a clip.
    /// </summary>
    public static Clip? Load(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            ConsoleLogger.Error("clip key is empty");
            return null;
        }
        if (Loaded.TryGetValue(key, out var clip)) return clip;

        string? text = null;
        for (int i = 0; i < Sources.Count && text == null; i++) text = Sources[i](key);
        if (text == null && FromResolver(key) is { } resolved)
        {
            Loaded[key] = resolved;
            return resolved;
        }
        text ??= BuiltinResources.LoadText(key);
        if (text == null)
        {
            ConsoleLogger.Error("clip '" + key + "' not found");
            return null;
        }
        if (!Clip.TryParse(text, Clip.NameFromKey(key), out clip, out var error))
        {
            ConsoleLogger.Error(error);
            return null;
        }
        Loaded[key] = clip;
        return clip;
    }

    private static Clip? FromResolver(string key)
    {
        var resolver = AssetReferences.Resolver;
        if (resolver == null) return null;
        try
        {
            return resolver.Resolve(key, typeof(Clip)) as Clip;
        }
        catch (Exception e)
        {
            ConsoleLogger.Error("clip '" + key + "' could not be resolved: " + e.Message);
            return null;
        }
    }
}
