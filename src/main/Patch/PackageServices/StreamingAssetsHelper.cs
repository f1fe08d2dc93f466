using System.Collections.Generic;
using Engine;

/// <summary>
/// Answers whether a package file ships inside the application, from the built-in list "BuildinFileManifest".
/// Its two fields are per-player values (each player loads the list of its own built-in resources).
/// </summary>
public static class StreamingAssetsHelper
{
    private static readonly PlayerValue<bool> _isInit = new(() => false);
    private static readonly PlayerValue<HashSet<string>> _cacheData = new(() => new HashSet<string>(StringComparer.Ordinal));

    public static void Init()
    {
        if (_isInit.Value) return;
        // Set first so a missing list is looked for only once.
        _isInit.Value = true;
        BuildinFileManifest? manifest = BuiltinResources.LoadRecord<BuildinFileManifest>("BuildinFileManifest");
        if (manifest?.BuildinFiles == null) return;
        foreach (string name in manifest.BuildinFiles)
            if (name != null) _cacheData.Value.Add(name);
    }

    /// <summary>Forgets the loaded list, so the next query loads it again (tests change the built-in resources).</summary>
    internal static void Reset()
    {
        _isInit.Value = false;
        _cacheData.Value.Clear();
    }

    public static bool FileExists(string packageName, string fileName)
    {
        if (!_isInit.Value) Init();
        return _cacheData.Value.Contains(fileName);
    }
}
