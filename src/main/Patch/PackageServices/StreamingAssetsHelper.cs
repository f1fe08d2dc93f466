using System.Collections.Generic;
using Engine;

/// <summary>Answers whether a package file ships inside the application, from the built-in list "BuildinFileManifest".</summary>
public static class StreamingAssetsHelper
{
    /// <summary>The list as one player loaded it.</summary>
    private sealed class Loaded
    {
        public bool IsInit;
        public readonly HashSet<string> Files = new(StringComparer.Ordinal);
    }

    private static readonly PlayerValue<Loaded> s_loaded = new(() => new Loaded());

    public static void Init()
    {
        var loaded = s_loaded.Value;
        if (loaded.IsInit) return;
        // Set first so a missing list is looked for only once.
        loaded.IsInit = true;
        BuildinFileManifest? manifest = BuiltinResources.LoadRecord<BuildinFileManifest>("BuildinFileManifest");
        if (manifest?.BuildinFiles == null) return;
        foreach (string name in manifest.BuildinFiles)
            if (name != null) loaded.Files.Add(name);
    }

    /// <summary>Forgets the loaded list, so the next query loads it again (tests change the built-in resources).</summary>
    internal static void Reset()
    {
        s_loaded.Value.IsInit = false;
        s_loaded.Value.Files.Clear();
    }

    public static bool FileExists(string packageName, string fileName)
    {
        Init();
        return s_loaded.Value.Files.Contains(fileName);
    }
}
