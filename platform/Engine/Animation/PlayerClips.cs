namespace Engine.Animation;

/// <summary>
/// One player's clips by asset key (<see cref="EnginePlayer.Clips"/>): the sources added here are asked first, in
/// order, for the clip's JSON text; then the player's asset resolver for a ready clip; then its built-in resources.
/// A clip read once is kept for every later request of its key. Used on the player's main thread.
/// </summary>
public sealed class PlayerClips
{
    private readonly EnginePlayer _player;
    private readonly List<Func<string, string?>> _sources = new();
    private readonly Dictionary<string, Clip> _loaded = new(StringComparer.Ordinal);

    internal PlayerClips(EnginePlayer player) => _player = player;

    /// <summary>Adds a source that returns a clip's JSON text for a key, or null when it has none.</summary>
    public void AddSource(Func<string, string?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public bool RemoveSource(Func<string, string?> source) => _sources.Remove(source);

    /// <summary>Keeps <paramref name="clip"/> under <paramref name="key"/>, in place of any loaded before.</summary>
    public void Register(string key, Clip clip)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(clip);
        _loaded[key] = clip;
    }

    /// <summary>Forgets every loaded clip, so the next request reads its source again.</summary>
    public void Clear() => _loaded.Clear();

    /// <summary>
    /// The clip of <paramref name="key"/>, named after the last part of the key unless its text names it.
    /// Null, with an error line, when no source has it or its text is not a clip.
    /// </summary>
    public Clip? Load(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            _player.Log.Error("clip key is empty");
            return null;
        }
        if (_loaded.TryGetValue(key, out var clip)) return clip;

        string? text = null;
        for (int i = 0; i < _sources.Count && text == null; i++) text = _sources[i](key);
        if (text == null && FromResolver(key) is { } resolved)
        {
            _loaded[key] = resolved;
            return resolved;
        }
        text ??= _player.BuiltinResources.LoadText(key);
        if (text == null)
        {
            _player.Log.Error("clip '" + key + "' not found");
            return null;
        }
        if (!Clip.TryParse(text, Clip.NameFromKey(key), out clip, out var error))
        {
            _player.Log.Error(error);
            return null;
        }
        _loaded[key] = clip;
        return clip;
    }

    private Clip? FromResolver(string key)
    {
        var resolver = _player.AssetResolver;
        if (resolver == null) return null;
        try
        {
            return resolver.Resolve(key, typeof(Clip)) as Clip;
        }
        catch (Exception e)
        {
            _player.Log.Error("clip '" + key + "' could not be resolved: " + e.Message);
            return null;
        }
    }
}
