using System.Collections.Generic;
using Engine;

/// <summary>Answers whether a package file ships inside the application, from the built-in list "BuildinFileManifest".</summary>
public static class StreamingAssetsHelper
{
    /// <summary>The list as one player loaded it.</summary>
    sealed class Loaded
    {
        public bool IsInit;
        public readonly HashSet<string> Files = new(StringComparer.Ordinal);
    }

    static readonly PlayerValue<Loaded> s_loaded = new(() => new Loaded());

    static bool _isInit { get => s_loaded.Value.IsInit; set => s_loaded.Value.IsInit = value; }
    static HashSet<string> _cacheData => s_loaded.Value.Files;

    public static void Init()
    {
        if (_isInit) return;
        // Set first so a missing list is looked for only once.
        _isInit = true;
        BuildinFileManifest? manifest = BuiltinResources.LoadRecord<BuildinFileManifest>("BuildinFileManifest");
        if (manifest?.BuildinFiles == null) return;
        foreach (string name in manifest.BuildinFiles)
            if (name != null) _cacheData.Add(name);
    }

    /// <summary>Forgets the loaded list, so the next query loads it again (tests change the built-in resources).</summary>
    internal static void Reset()
    {
        _isInit = false;
        _cacheData.Clear();
    }

    public static bool FileExists(string packageName, string fileName)
    {
        if (!_isInit) Init();
        return _cacheData.Contains(fileName);
    }
}
