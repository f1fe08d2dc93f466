/*
 * Converts asset kinds to their metadata names and back through two separate switches, which must
 * change together, or a name that one writes the other refuses.
 */
namespace AssetPackages.Format;

/// <summary>The names asset kinds have in the package metadata: "text", "template", "scene", "texture", "record".</summary>
public static class AssetKindNames
{
    /// <summary>
    /// A value outside the enum, such as (AssetKind)5, throws.
    /// </summary>
    public static string Of(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Template => "template",
        AssetKind.Scene => "scene",
        AssetKind.Texture => "texture",
        AssetKind.Record => "record",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Matching is exact and case-sensitive: "Text" or null returns false, with kind left at
    /// default, which equals AssetKind.Text, so only the result tells failure.
    /// </summary>
    public static bool TryParse(string? name, out AssetKind kind)
    {
        switch (name)
        {
            case "text": kind = AssetKind.Text; return true;
            case "template": kind = AssetKind.Template; return true;
            case "scene": kind = AssetKind.Scene; return true;
            case "texture": kind = AssetKind.Texture; return true;
            case "record": kind = AssetKind.Record; return true;
            default: kind = default; return false;
        }
    }
}
