using System.Text.Json;

namespace Engine;

/// <summary>
/// A stored scene (JSON): {"name": "...", "objects": [object trees as in a template]}. A "ref" in a scene
/// starts with the name of one of its root objects ("Canvas/Panel").
/// </summary>
public sealed class SceneData
{
    internal readonly IReadOnlyList<TemplateNode> Roots;

    private SceneData(string name, IReadOnlyList<TemplateNode> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    /// <summary>An empty scene of that name.</summary>
    public static SceneData Empty(string name) => new(name, []);

    /// <summary>Reads a scene; <paramref name="fallbackName"/> names it when the data has no "name".</summary>
    public static SceneData Parse(string json, string? fallbackName = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"Scene is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("A scene must be a JSON object.");
            string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : fallbackName;
            if (string.IsNullOrEmpty(name)) throw new FormatException("A scene needs a \"name\".");
            var roots = new List<TemplateNode>();
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) throw new FormatException($"Scene \"{name}\": \"objects\" must be an array.");
                foreach (var o in objects.EnumerateArray()) roots.Add(TemplateNode.Read(o, $"scene {name}"));
            }
            return new SceneData(name, roots);
        }
    }

    /// <summary>Makes the scene's objects at the root level and returns them.</summary>
    internal List<SceneObject> Instantiate(EnginePlayer player) => TemplateBuilder.Build(player, Roots, null, pathsFromRootName: true, origin: $"scene {Name}");
}
