using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A folder of built-in resources (<see cref="EnginePlayer.BuiltinResources"/>: the application's "BuiltinResources"
/// folder unless the player was given another), loaded by name (sub-folders with '/', the file ending may be left
/// out). A missing resource gives null.
/// </summary>
public sealed class BuiltinResourceFolder
{
    private static readonly string[] s_endings = [".json", ".txt", ".bytes"];
    private readonly ConcurrentDictionary<string, SceneTemplate> _templates = new();

    private readonly PlayerLog? _log;

    /// <summary>The folder shipped beside the application.</summary>
    internal static readonly string ShippedRoot = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

    /// <summary>The shipped folder as code with no live player reads it (its lines go to the calling code's log).</summary>
    internal static readonly BuiltinResourceFolder Shipped = new(ShippedRoot, null);

    /// <param name="root">The folder.</param>
    /// <param name="log">Where its problems are logged: the log of the player it belongs to.</param>
    internal BuiltinResourceFolder(string root, PlayerLog? log)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

    /// <summary>The folder resources are read from.</summary>
    public string Root { get; }

    public string? LoadText(string name)
    {
        var path = Locate(name);
        if (path is null) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"Cannot read built-in resource \"{name}\": {e.Message}");
            return null;
        }
    }

    public byte[]? LoadBytes(string name)
    {
        var path = Locate(name);
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"Cannot read built-in resource \"{name}\": {e.Message}");
            return null;
        }
    }

    /// <summary>A record filled from a JSON resource by exact field names; null when missing or malformed (with an error line).</summary>
    public T? LoadRecord<T>(string name) where T : class => LoadRecord<T>(name, null);

    /// <summary>As <see cref="LoadRecord{T}(string)"/>, with the record's generated metadata (see <see cref="JsonMapper.NewOptions"/>).</summary>
    public T? LoadRecord<T>(string name, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>? typeInfo) where T : class
    {
        var text = LoadText(name);
        if (text is null) return null;
        T value;
        string error;
        if (typeInfo is null ? JsonMapper.TryMap(text, out value, out error) : JsonMapper.TryMap(text, typeInfo, out value, out error)) return value;
        Report(LogLevel.Error, $"Built-in resource \"{name}\" is not a valid {typeof(T).Name}: {error}");
        return null;
    }

    /// <summary>A template resource, parsed once; null when missing or malformed (with an error line).</summary>
    public SceneTemplate? LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var cached)) return cached;
        var text = LoadText(name);
        if (text is null) return null;
        if (!SceneTemplate.TryParse(text, out var template, out var error))
        {
            Report(LogLevel.Error, $"Built-in template \"{name}\": {error}");
            return null;
        }
        _templates[name] = template!;
        return template;
    }

    /// <summary>A scene from the "Scenes" folder of the resources; null when missing or malformed.</summary>
    public SceneData? LoadScene(string name)
    {
        var text = LoadText("Scenes/" + name);
        if (text is null) return null;
        try { return SceneData.Parse(text, name); }
        catch (FormatException e)
        {
            Report(LogLevel.Error, $"Built-in scene \"{name}\": {e.Message}");
            return null;
        }
    }

    private string? Locate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsSafeName(name))
        {
            Report(LogLevel.Warning, $"Built-in resource name \"{name}\" is not a plain relative name; ignored.");
            return null;
        }
        var path = Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(path)) return path;
        foreach (var ending in s_endings)
            if (File.Exists(path + ending)) return path + ending;
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) return null;
        var matches = Directory.GetFiles(folder, Path.GetFileName(path) + ".*");
        if (matches.Length == 0) return null;
        Array.Sort(matches, StringComparer.Ordinal);
        return matches[0];
    }

    private static bool IsSafeName(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0') || name.IndexOfAny(['*', '?']) >= 0) return false;
        foreach (var segment in name.Split('/'))
            if (segment is "" or "." or "..") return false;
        return true;
    }

    private void Report(LogLevel level, string text) => ConsoleLogger.Write(_log, level, text);
}
