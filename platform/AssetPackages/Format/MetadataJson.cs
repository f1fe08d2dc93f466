using System.Text.Json;

namespace AssetPackages.Format;

/// <summary>The token steps the metadata readers share: every surprise is a <see cref="ManifestFormatException"/> saying what was expected.</summary>
internal static class MetadataJson
{
    public static JsonTokenType Next(ref Utf8JsonReader reader, string what)
    {
        if (!reader.Read()) throw new ManifestFormatException(what + " is cut short");
        return reader.TokenType;
    }

    public static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        if (reader.TokenType != type) throw new ManifestFormatException($"{what}: expected {type}, found {reader.TokenType}");
    }

    public static void NextIs(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        Next(ref reader, what);
        Expect(ref reader, type, what);
    }

    public static string ReadString(ref Utf8JsonReader reader, string what)
    {
        NextIs(ref reader, JsonTokenType.String, what);
        return reader.GetString()!;
    }

    public static long ReadNumber(ref Utf8JsonReader reader, string what)
    {
        NextIs(ref reader, JsonTokenType.Number, what);
        return reader.TryGetInt64(out long value) ? value : throw new ManifestFormatException(what + " is not a whole number");
    }

    /// <summary>
    /// Reads a string value that should be a digest's hex; false when it is not one (the caller says what it names). The
    /// hex is parsed where it lies in the document, without a string in between.
    /// </summary>
    public static bool TryReadDigest(ref Utf8JsonReader reader, string what, out ContentDigest digest)
    {
        NextIs(ref reader, JsonTokenType.String, what);
        return reader.ValueIsEscaped || reader.HasValueSequence
            ? ContentDigest.TryParse(reader.GetString(), out digest)
            : ContentDigest.TryParse(reader.ValueSpan, out digest);
    }

    /// <summary>Parses <paramref name="utf8"/> with <paramref name="read"/>, turning the reader's own failures into format errors.</summary>
    public static T Parse<T>(ReadOnlySpan<byte> utf8, string what, ReadBody<T> read)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 16 });
        try
        {
            if (!reader.Read()) throw new ManifestFormatException(what + " is empty");
            Expect(ref reader, JsonTokenType.StartObject, what);
            T result = read(ref reader);
            if (reader.Read()) throw new ManifestFormatException(what + " has data after its end");
            return result;
        }
        catch (JsonException e)
        {
            throw new ManifestFormatException(what + " is not valid JSON: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            throw new ManifestFormatException(what + " has a value of the wrong kind: " + e.Message);
        }
        catch (FormatException e)
        {
            throw new ManifestFormatException(what + " has a malformed value: " + e.Message);
        }
    }

    public delegate T ReadBody<out T>(ref Utf8JsonReader reader);
}
