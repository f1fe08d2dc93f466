using System.Text.Json;

namespace PackageBuilder.Checks;

/// <summary>
/// What a template or scene names, with where it names it: the component types ("type" of each entry of a
/// "components" list) and the assets ({"asset": "key"} values below a component's "fields").
/// </summary>
internal sealed class ContentReferences
{
    public List<(string Name, SourcePlace Place)> ComponentTypes { get; } = [];

    public List<(string Key, SourcePlace Place)> Assets { get; } = [];

    /// <summary>Reads <paramref name="json"/>, which must be one JSON object; throws <see cref="JsonException"/> when it is not valid JSON.</summary>
    public static ContentReferences Read(string file, byte[] json, out bool isObject)
    {
        var found = new ContentReferences();
        var reader = new Utf8JsonReader(json);
        // Each open object or list: whether it is a list, the property that holds it, and whether it lies below "fields".
        var open = new Stack<(bool IsList, string? Name, bool InFields)>();
        string? property = null;
        isObject = false;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    if (open.Count == 0) isObject = reader.TokenType == JsonTokenType.StartObject;
                    var (parentIsList, parentName, parentInFields) = open.Count > 0 ? open.Peek() : (false, null, false);
                    string? name = parentIsList ? parentName : property;
                    open.Push((reader.TokenType == JsonTokenType.StartArray, name, parentInFields || name == "fields"));
                    property = null;
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    open.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    break;
                case JsonTokenType.String when open.TryPeek(out var holder) && !holder.IsList:
                    if (property == "type" && holder.Name == "components" && !holder.InFields)
                        found.ComponentTypes.Add((reader.GetString()!, SourcePlace.At(file, json, reader.TokenStartIndex)));
                    else if (property == "asset" && holder.InFields)
                        found.Assets.Add((reader.GetString()!, SourcePlace.At(file, json, reader.TokenStartIndex)));
                    property = null;
                    break;
                default:
                    property = null;
                    break;
            }
        }
        return found;
    }
}
