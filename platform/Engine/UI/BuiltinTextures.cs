/*
 * Loads and decodes a picture on its first request and answers later requests from a cache shared
 * under one lock.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Pictures of the built-in resources by name ("Textures/logo.png"), read once. A missing one is reported once.</summary>
public static class BuiltinTextures
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Texture?> s_cache = new(StringComparer.Ordinal);

    public static Texture? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(name, out var t)) return t;
            var data = BuiltinResources.LoadBytes(name);
            if (data is null) ConsoleLogger.Error($"Picture \"{name}\" is missing from the built-in resources; nothing is drawn in its place.");
            else t = Texture.FromEncoded(name, data);
            // A missing picture is stored as null too, so later calls return from the cache
            // without another lookup or log line.
            s_cache[name] = t;
            return t;
        }
    }
}
