using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Resources shipped in the application's "BuiltinResources" folder, loaded by name (sub-folders with '/',
/// the file ending may be left out). A missing resource gives null. Each player may read another folder; code with
/// no live player (the application setting its player up) reads the shipped one.
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] s_endings = [".json", ".txt", ".bytes"];
    /// <summary>A player's folder and the templates read from it.</summary>
    private sealed class Folder(string root)
    {
        public readonly string Root = root;
        public readonly ConcurrentDictionary<string, SceneTemplate> Templates = new();
    }

    private sealed class Choice(Folder folder)
    {
        public Folder Folder = folder;
    }

    private static readonly Folder s_shipped = new(Path.Combine(AppContext.BaseDirectory, "BuiltinResources"));
    private static readonly PlayerLocal<Choice> s_choice = new(player =>
        new Choice(player.Options.BuiltinResourcesFolder is { } folder ? new Folder(Path.GetFullPath(folder)) : s_shipped));

    private static Folder Current => s_choice.ValueOrNull?.Folder ?? s_shipped;

    private static ConcurrentDictionary<string, SceneTemplate> Templates => Current.Templates;

    /// <summary>The folder resources are read from (the current player's); only a live player's can be changed.</summary>
    public static string Root
    {
        get => Current.Root;
        set => s_choice.Value.Folder = new Folder(Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value))));
    }

    public static string? LoadText(string name)
    {
        var path = Locate(name);
        if (path is null) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Error($"Cannot read built-in resource \"{name}\": {e.Message}");
            return null;
        }
    }

    public static byte[]? LoadBytes(string name)
    {
        var path = Locate(name);
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Error($"Cannot read built-in resource \"{name}\": {e.Message}");
            return null;
        }
    }

    /// <summary>A record filled from a JSON resource by exact field names; null when missing or malformed (with an error line).</summary>
    public static T? LoadRecord<T>(string name) where T : class
    {
        var text = LoadText(name);
        if (text is null) return null;
        if (JsonMapper.TryMap<T>(text, out var value, out var error)) return value;
        ConsoleLogger.Error($"Built-in resource \"{name}\" is not a valid {typeof(T).Name}: {error}");
        return null;
    }

    /// <summary>A template resource, parsed once; null when missing or malformed (with an error line).</summary>
    public static SceneTemplate? LoadTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var cached)) return cached;
        var text = LoadText(name);
        if (text is null) return null;
        if (!SceneTemplate.TryParse(text, out var template, out var error))
        {
            ConsoleLogger.Error($"Built-in template \"{name}\": {error}");
            return null;
        }
        Templates[name] = template!;
        return template;
    }

    /// <summary>A scene from the "Scenes" folder of the resources; null when missing or malformed.</summary>
    public static SceneData? LoadScene(string name)
    {
        var text = LoadText("Scenes/" + name);
        if (text is null) return null;
        try { return SceneData.Parse(text, name); }
        catch (FormatException e)
        {
            ConsoleLogger.Error($"Built-in scene \"{name}\": {e.Message}");
            return null;
        }
    }

    private static string? Locate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsSafeName(name))
        {
            ConsoleLogger.Warning($"Built-in resource name \"{name}\" is not a plain relative name; ignored.");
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
}
