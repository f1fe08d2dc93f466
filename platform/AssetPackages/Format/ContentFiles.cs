namespace AssetPackages.Format;

/// <summary>
/// How a file of a content folder becomes an asset, shared by the package builder and the simulated build:
/// "*.template.json" template, "*.scene.json" scene, "*.record.json" record, "*.png" texture (key without those
/// endings); "*.bytes" raw text asset keyed without ".bytes" (so "Assembly-CSharp.dll.bytes" is "Assembly-CSharp.dll");
/// any other file a raw text asset keyed by its whole name. Files whose name begins with "." are skipped.
/// </summary>
public static class ContentFiles
{
    private static readonly (string Ending, AssetKind Kind)[] s_endings =
    {
        (".template.json", AssetKind.Template),
        (".scene.json", AssetKind.Scene),
        (".record.json", AssetKind.Record),
        (".png", AssetKind.Texture),
        (".bytes", AssetKind.Text),
    };

    /// <summary>The key and kind of the content file <paramref name="fileName"/>; false for skipped files.</summary>
    public static bool TryClassify(string fileName, out string key, out AssetKind kind)
    {
        key = "";
        kind = AssetKind.Text;
        if (fileName.Length == 0 || fileName[0] == '.') return false;
        foreach (var (ending, endingKind) in s_endings)
        {
            if (fileName.Length > ending.Length && fileName.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
            {
                key = fileName[..^ending.Length];
                kind = endingKind;
                return true;
            }
        }
        key = fileName;
        return true;
    }
}
