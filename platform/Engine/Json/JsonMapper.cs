using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Fills records (classes with public fields and/or properties and a parameterless constructor)
/// from JSON objects by exact, case-sensitive member name, and writes them back with the same names.
/// Absent keys keep the record's defaults, unknown keys are ignored, and any mismatch (malformed
/// text, a value of the wrong kind, a top level that is not an object) is a mapping failure:
/// no half-filled record is ever handed out.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions s_options = NewOptions();

    /// <summary>
    /// The mapping's rules as serializer options of one's own: a source-generated context made with them maps its
    /// records exactly as reflection does, with code compiled ahead of time instead of code made at run time.
    /// </summary>
    public static JsonSerializerOptions NewOptions() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        DictionaryKeyPolicy = null,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
        WriteIndented = false,
    };

    /// <summary>
    /// Copies s_options, so it must stay declared below it: static initializers run in textual
    /// order, and a null source would throw.
    /// </summary>
    private static readonly JsonSerializerOptions s_indentedOptions = new(s_options) { WriteIndented = true };

    /// <summary>
    /// On failure value is null despite its non-nullable type, so callers may read it only after a
    /// true result.
    /// </summary>
    public static bool TryMap<T>(string? json, out T value, out string error) where T : class
    {
        if (TryMap(json, typeof(T), out object? boxed, out error))
        {
            value = (T)boxed!;
            return true;
        }
        value = null!;
        return false;
    }

    public static bool TryMap<T>(ReadOnlySpan<byte> utf8Json, out T value, out string error) where T : class
    {
        if (TryMap(utf8Json, typeof(T), out object? boxed, out error))
        {
            value = (T)boxed!;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>As <see cref="TryMap{T}(string?, out T, out string)"/>, with the record's generated metadata (made with <see cref="NewOptions"/>).</summary>
    public static bool TryMap<T>(string? json, JsonTypeInfo<T> typeInfo, out T value, out string error) where T : class
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        value = null!;
        if (json is null)
        {
            error = Describe(typeof(T), "there is no JSON text");
            return false;
        }
        if (!TryMap(Encoding.UTF8.GetBytes(json), typeof(T), typeInfo, out object? boxed, out error)) return false;
        value = (T)boxed!;
        return true;
    }

    /// <summary>
    /// Null text fails here, while empty text goes on and fails as "the text is not JSON".
    /// </summary>
    public static bool TryMap(string? json, Type type, out object? value, out string error)
    {
        if (json is null)
        {
            value = null;
            error = Describe(type, "there is no JSON text");
            return false;
        }
        return TryMap(Encoding.UTF8.GetBytes(json), type, out value, out error);
    }

    public static bool TryMap(ReadOnlySpan<byte> utf8Json, Type type, out object? value, out string error) =>
        TryMap(utf8Json, type, null, out value, out error);

    private static bool TryMap(ReadOnlySpan<byte> utf8Json, Type type, JsonTypeInfo? typeInfo, out object? value, out string error)
    {
        ArgumentNullException.ThrowIfNull(type);
        value = null;
        if (utf8Json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8Json = utf8Json[3..];
        if (!TopLevelIsObject(utf8Json, out string? kind))
        {
            error = Describe(type, kind is null ? "the text is not JSON" : $"the top-level value is {kind}, not an object");
            return false;
        }
        try
        {
            value = typeInfo is null ? JsonSerializer.Deserialize(utf8Json, type, s_options) : JsonSerializer.Deserialize(utf8Json, typeInfo);
        }
        catch (JsonException e)
        {
            error = Describe(type, e.Message);
            return false;
        }
        catch (NotSupportedException e)
        {
            error = Describe(type, e.Message);
            return false;
        }
        catch (InvalidOperationException e)
        {
            error = Describe(type, e.Message);
            return false;
        }
        if (value is null)
        {
            error = Describe(type, "no value was produced");
            return false;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>Maps or throws <see cref="JsonMappingException"/>.</summary>
    public static T Map<T>(string? json) where T : class
        => TryMap(json, out T value, out string error) ? value : throw new JsonMappingException(error);

    /// <summary>
    /// Serializes by the runtime type, so members of a derived class are written too. Null has no
    /// type to ask and becomes the literal null, which TryMap refuses.
    /// </summary>
    public static string ToJson(object? value, bool indented = false)
        => value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? s_indentedOptions : s_options);

    public static byte[] ToJsonBytes(object? value)
        => value is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), s_options);

    private static string Describe(Type type, string reason) => $"JSON does not map onto {type.Name}: {reason}";

    /// <summary>
    /// Leaves kind null when no token could be read, which the caller uses to tell broken text from
    /// a wrong top-level value.
    /// </summary>
    private static bool TopLevelIsObject(ReadOnlySpan<byte> utf8Json, out string? kind)
    {
        kind = null;
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read()) return false;
        }
        catch (JsonException)
        {
            return false;
        }
        kind = reader.TokenType switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => "a string",
            JsonTokenType.Number => "a number",
            JsonTokenType.True or JsonTokenType.False => "a boolean",
            JsonTokenType.Null => "null",
            _ => "not a value",
        };
        return reader.TokenType == JsonTokenType.StartObject;
    }
}
