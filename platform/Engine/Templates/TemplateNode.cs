/*
 * Parses the JSON of an object tree into nodes that TemplateBuilder later turns into scene
 * objects. Read checks one object, collects its components, then calls itself for each child,
 * while the two helpers read the optional transform values. Structural errors throw a
 * FormatException carrying the path to the faulty object, so a tree is either read whole or not at
 * all. Component types and field contents are not checked here; they are looked up only when a
 * copy is built.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>One parsed object of a template or scene: its own values, its components' data and its children.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    /// <summary>
    /// Null in any of the three transform values means the key was absent, and the builder then
    /// leaves the new object's own value alone.
    /// </summary>
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public required IReadOnlyList<ComponentData> Components { get; init; }
    public required IReadOnlyList<TemplateNode> Children { get; init; }

    /// <summary>
    /// Fields is null when the component has none, otherwise a JSON object. It still refers to the
    /// parsed document, so that document must outlive the node; SceneTemplate.Parse ensures this by
    /// cloning the root element before disposing the document.
    /// </summary>
    internal sealed record ComponentData(string TypeName, bool Enabled, JsonElement? Fields);

    /// <summary>Reads an object node; throws <see cref="FormatException"/> naming where the data is wrong.</summary>
    public static TemplateNode Read(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: an object must be a JSON object, not {e.ValueKind}.");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new FormatException($"{where}: \"name\" (a string) is missing.");
        where = $"{where}/{name}";
        bool active = true;
        if (e.TryGetProperty("active", out var a))
            active = a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"{where}: \"active\" must be true or false."),
            };
        var components = new List<ComponentData>();
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"components\" must be an array.");
            foreach (var c in cs.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new FormatException($"{where}: every component needs a \"type\" string.");
                // Only a literal false disables the component. A missing key or another kind of
                // value, such as 0, leaves it enabled, whereas "active" above rejects anything but
                // true or false.
                bool enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
                JsonElement? fields = null;
                if (c.TryGetProperty("fields", out var f))
                {
                    if (f.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"fields\" of {t.GetString()} must be an object.");
                    fields = f;
                }
                components.Add(new ComponentData(t.GetString()!, enabled, fields));
            }
        }
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"children\" must be an array.");
            // The location already ends with this object's name, so an error in a child "Door" of
            // "Room" is reported at "template/Room/Door".
            foreach (var c in ch.EnumerateArray()) children.Add(Read(c, where));
        }
        return new TemplateNode
        {
            Name = name,
            Active = active,
            Position = ReadVector(e, "position", where),
            Rotation = ReadRotation(e, where),
            Scale = ReadVector(e, "scale", where),
            Components = components,
            Children = children,
        };
    }

    /// <summary>
    /// Returns null for an absent key and throws for a malformed value. Two numbers get a z of 0,
    /// so [3, 4] becomes (3, 4, 0).
    /// </summary>
    private static Vector3? ReadVector(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        return FieldValues.TryReadFloats(v, out var f) && f.Length is 2 or 3
            ? new Vector3(f[0], f[1], f.Length == 3 ? f[2] : 0f)
            : throw new FormatException($"{where}: \"{key}\" must be an array of 2 or 3 numbers.");
    }

    private static Quaternion? ReadRotation(JsonElement e, string where)
    {
        if (!e.TryGetProperty("rotation", out var v)) return null;
        if (!FieldValues.TryReadFloats(v, out var f) || f.Length is not (3 or 4))
            throw new FormatException($"{where}: \"rotation\" must be Euler degrees [x, y, z] or a quaternion [x, y, z, w].");
        // Four numbers are normalized because a stored quaternion need not have unit length: [0,
        // 0, 0, 2] becomes (0, 0, 0, 1).
        return f.Length == 3 ? Transform.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
    }
}
