/*
 * Turns JSON text into an immutable clip, checking it on the way. Parse wraps TryParse, which
 * opens the document and passes its root to Read; Read resolves name and wrap, has ReadTrack build
 * each track, and settles the length last because its default depends on the tracks. The readers
 * report bad content by throwing FormatException with the place in the text, and TryParse turns
 * that into an error message. All values are copied out of the document before it is disposed.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// A clip: tracks that key-frame properties of an object and of the objects below it, a length and a wrap mode.
/// Clips are data; <see cref="Parse"/> reads the JSON form:
/// <code>
/// { "name": "run", "length": 0.8, "wrap": "loop",
///   "tracks": [ { "path": "Body", "property": "position",
///                 "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.4, "value": [0, 12, 0] } ] } ] }
/// </code>
/// "wrap" is "default", "once", "loop", "pingpong", "clampforever" or its number; "property" is "position",
/// "rotation" (degrees), "scale", "color" (r, g, b[, a]) or "frame" (a number). "length" defaults to the last key's time.
/// </summary>
public sealed class Clip
{
    private readonly ClipTrack[] _tracks;

    public Clip(string name, float length, ClipWrap wrap, IReadOnlyList<ClipTrack> tracks)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // along with negative lengths.
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip length must be 0 or more seconds.");
        Name = name;
        Length = length;
        Wrap = wrap;
        // Copying into a private array keeps the clip unchanged if the caller later edits the list
        // it passed in.
        _tracks = new ClipTrack[tracks.Count];
        for (int i = 0; i < _tracks.Length; i++) _tracks[i] = tracks[i] ?? throw new ArgumentNullException(nameof(tracks));
    }

    public string Name { get; }

    /// <summary>Seconds of one play.</summary>
    public float Length { get; }

    /// <summary>The wrap mode a clip state starts with.</summary>
    public ClipWrap Wrap { get; }

    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    /// <summary>The name a clip stored under <paramref name="key"/> gets when its text names none: the last part of the key, without its ending.</summary>
    public static string NameFromKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int slash = key.LastIndexOfAny(['/', '\\']);
        string name = slash >= 0 ? key[(slash + 1)..] : key;
        int dot = name.LastIndexOf('.');
        // Only the last ending is cut, and a dot in first place is not taken as one:
        // "clips/run.anim.json" gives "run.anim", while "clips/.run" stays ".run".
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>Reads a clip from its JSON form; <paramref name="defaultName"/> names it when the text has no "name".</summary>
    /// <exception cref="FormatException">The text is not a valid clip; the message says what is wrong.</exception>
    public static Clip Parse(string json, string defaultName)
    {
        if (!TryParse(json, defaultName, out var clip, out var error)) throw new FormatException(error);
        return clip;
    }

    /// <summary>
    /// On success error is empty; on failure clip is null and error starts with defaultName, even
    /// if the text has its own "name". Only malformed JSON and FormatException become a false
    /// result, and other exceptions reach the caller.
    /// </summary>
    public static bool TryParse(string json, string defaultName, [NotNullWhen(true)] out Clip? clip, out string error)
    {
        clip = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            clip = Read(doc.RootElement, defaultName);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "clip '" + defaultName + "' is not valid JSON: " + e.Message;
        }
        catch (FormatException e)
        {
            error = "clip '" + defaultName + "': " + e.Message;
        }
        return false;
    }

    private static Clip Read(JsonElement root, string defaultName)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the clip must be a JSON object");

        string name = defaultName;
        if (root.TryGetProperty("name", out var nameElement))
        {
            // A "name" that is present but null is an error; only leaving it out selects the
            // default.
            if (nameElement.ValueKind != JsonValueKind.String) throw new FormatException("\"name\" must be a text");
            name = nameElement.GetString()!;
        }

        var wrap = ClipWrap.Default;
        if (root.TryGetProperty("wrap", out var wrapElement)) wrap = ReadWrap(wrapElement);

        var tracks = new List<ClipTrack>();
        if (root.TryGetProperty("tracks", out var tracksElement))
        {
            if (tracksElement.ValueKind != JsonValueKind.Array) throw new FormatException("\"tracks\" must be an array");
            int index = 0;
            foreach (var trackElement in tracksElement.EnumerateArray())
                tracks.Add(ReadTrack(trackElement, index++));
        }

        float length = 0f;
        // The default length is the largest EndTime over the tracks, or 0 when there are none.
        foreach (var track in tracks) length = MathF.Max(length, track.EndTime);
        if (root.TryGetProperty("length", out var lengthElement))
        {
            // A given length replaces the computed one even if it is shorter than the last key's
            // time. Tracks ending at 0.4 and 0.9 give 0.9 by default, but "length": 0.5 gives 0.5.
            length = ReadNumber(lengthElement, "\"length\"");
            if (length < 0f) throw new FormatException("\"length\" must be 0 or more");
        }
        return new Clip(name, length, wrap, tracks);
    }

    private static ClipWrap ReadWrap(JsonElement element)
    {
        // The numbers are cast straight to ClipWrap, so this list must match the enum's values.
        // The gaps are deliberate to the check: 3 is refused, as is any fraction, and falls
        // through to the error below.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int number)
            && number is 0 or 1 or 2 or 4 or 8)
            return (ClipWrap)number;
        if (element.ValueKind == JsonValueKind.String)
        {
            // Names match in any letter case. An unknown one leaves the switch and reaches the
            // same error as a value of the wrong kind.
            switch (element.GetString()!.ToLowerInvariant())
            {
                case "default": return ClipWrap.Default;
                case "once": return ClipWrap.Once;
                case "loop": return ClipWrap.Loop;
                case "pingpong": return ClipWrap.PingPong;
                case "clampforever": return ClipWrap.ClampForever;
            }
        }
        throw new FormatException("\"wrap\" must be default, once, loop, pingpong, clampforever or 0, 1, 2, 4, 8");
    }

    /// <summary>
    /// The index serves only the error messages, where tracks and keys count from 0, as in "track 0
    /// key 2".
    /// </summary>
    private static ClipTrack ReadTrack(JsonElement element, int index)
    {
        string where = "track " + index.ToString(CultureInfo.InvariantCulture);
        if (element.ValueKind != JsonValueKind.Object) throw new FormatException(where + " must be a JSON object");

        // A track without "path" gets the empty path, whereas "property" and "keys" are required.
        string path = "";
        if (element.TryGetProperty("path", out var pathElement))
        {
            if (pathElement.ValueKind != JsonValueKind.String) throw new FormatException(where + ": \"path\" must be a text");
            path = pathElement.GetString()!;
        }

        if (!element.TryGetProperty("property", out var propertyElement) || propertyElement.ValueKind != JsonValueKind.String)
            throw new FormatException(where + ": \"property\" is missing");
        // The property has to be known before the keys are read, because it decides what shape
        // each "value" must have.
        var property = propertyElement.GetString()!.ToLowerInvariant() switch
        {
            "position" => ClipProperty.Position,
            "rotation" => ClipProperty.Rotation,
            "scale" => ClipProperty.Scale,
            "color" or "colour" => ClipProperty.Color,
            "frame" => ClipProperty.Frame,
            _ => throw new FormatException(where + ": \"property\" must be position, rotation, scale, color or frame"),
        };

        // At least one key is demanded here, so a track read from JSON is never empty.
        if (!element.TryGetProperty("keys", out var keysElement) || keysElement.ValueKind != JsonValueKind.Array
            || keysElement.GetArrayLength() == 0)
            throw new FormatException(where + ": \"keys\" must be a non-empty array");

        var keys = new ClipKey[keysElement.GetArrayLength()];
        int k = 0;
        foreach (var keyElement in keysElement.EnumerateArray())
        {
            string keyWhere = where + " key " + k.ToString(CultureInfo.InvariantCulture);
            if (keyElement.ValueKind != JsonValueKind.Object
                || !keyElement.TryGetProperty("time", out var timeElement)
                || !keyElement.TryGetProperty("value", out var valueElement))
                throw new FormatException(keyWhere + " needs \"time\" and \"value\"");
            float time = ReadNumber(timeElement, keyWhere + " \"time\"");
            if (time < 0f) throw new FormatException(keyWhere + ": \"time\" must be 0 or more");
            // Equal times are allowed, only going back is not: 0, 0.4, 0.4 passes and 0, 0.4, 0.3
            // fails on key 2. The keys are not sorted here, so their order in the text is the
            // order stored.
            if (k > 0 && time < keys[k - 1].Time) throw new FormatException(keyWhere + ": keys must be in ascending time order");
            keys[k++] = new ClipKey(time, ReadValue(valueElement, property, keyWhere));
        }
        return new ClipTrack(path, property, keys);
    }

    /// <summary>
    /// Packs a value of any property into one Vector4, so all tracks can share a single key type;
    /// components the property does not use are 0.
    /// </summary>
    private static Vector4 ReadValue(JsonElement element, ClipProperty property, string where)
    {
        if (property == ClipProperty.Frame)
        {
            float frame = ReadNumber(element, where + " \"value\"");
            // Frames are made whole, with halves going to the even neighbour: 2.5 becomes 2 and
            // 3.5 becomes 4.
            return new Vector4(MathF.Round(frame), 0f, 0f, 0f);
        }

        if (element.ValueKind != JsonValueKind.Array) throw new FormatException(where + ": \"value\" must be an array of numbers");
        int count = element.GetArrayLength();
        bool isColor = property == ClipProperty.Color;
        // This check also bounds the loop below, which writes v[i++] into just four slots.
        if (isColor ? count is < 3 or > 4 : count is < 2 or > 3)
            throw new FormatException(where + ": \"value\" must have " + (isColor ? "3 or 4" : "2 or 3") + " numbers");

        // Missing components: z of a position or rotation is 0, of a scale 1; a colour's alpha is 1.
        Span<float> v = stackalloc float[4];
        // Defaults go in first and the given numbers overwrite them from the left. A scale of [2,
        // 3] becomes (2, 3, 1, 0), a position of [5, 7] becomes (5, 7, 0, 0), and a colour of [1,
        // 0, 0] becomes (1, 0, 0, 1).
        v[2] = property == ClipProperty.Scale ? 1f : 0f;
        v[3] = isColor ? 1f : 0f;
        int i = 0;
        foreach (var part in element.EnumerateArray()) v[i++] = ReadNumber(part, where + " \"value\"");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static float ReadNumber(JsonElement element, string what)
    {
        // The kind is tested first because TryGetDouble throws on an element that is not a number.
        // The finite check catches literals too large for a double, such as 1e999, which may parse
        // as infinity.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double value) || !double.IsFinite(value))
            throw new FormatException(what + " must be a number");
        return (float)value;
    }
}
