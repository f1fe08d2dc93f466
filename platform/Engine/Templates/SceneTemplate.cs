using System.Text.Json;

namespace Engine;

/// <summary>
/// A stored object tree (JSON): "name", "active", "position", "rotation", "scale", "components"
/// (each "type", "enabled", "fields") and "children". A field value {"ref": "A/B"} names an object of
/// the copy by path below its root; {"asset": "key"} names an asset. Immutable; instantiate it as often as needed.
/// </summary>
public sealed class SceneTemplate
{
    private readonly TemplateNode _root;

    private SceneTemplate(TemplateNode root) => _root = root;

    public string Name => _root.Name;

    /// <summary>Reads a template; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static SceneTemplate Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"Template is not valid JSON: {e.Message}", e); }
        using (doc) return new SceneTemplate(TemplateNode.Read(doc.RootElement.Clone(), "template"));
    }

    public static bool TryParse(string json, out SceneTemplate? template, out string error)
    {
        try
        {
            template = Parse(json);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            template = null;
            error = e.Message;
            return false;
        }
    }

    internal static SceneTemplate FromNode(TemplateNode node) => new(node);
    internal TemplateNode Root => _root;

    /// <summary>Makes a copy of the tree under <paramref name="parent"/> (null: at the scene's root level) and returns its root.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) =>
        TemplateBuilder.Build(parent?.Player ?? EnginePlayer.RequireCurrent(), [_root], parent, pathsFromRootName: false, origin: "template")[0];
}
