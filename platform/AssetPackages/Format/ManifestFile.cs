/*
 * Converts a PackageManifest to compact JSON bytes and back. Read wraps ReadCore, which makes one
 * forward pass over the tokens and hands the bundle, asset and target sections to their own
 * methods. These share one reader, passed by ref, and the bundle and asset methods also share a
 * set of bundle names. Each of them is entered on the section's property name and leaves on its
 * closing token, so the calling loop can go on with the next property. Shape and missing values
 * are checked here; names, hashes and references between entries are checked by the
 * PackageManifest constructor at the end.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace AssetPackages;

/// <summary>
/// Reads and writes the manifest file (UTF-8 JSON):
/// <code>
/// { "format": 1, "package": "DefaultPackage", "version": "v1.0",
///   "packs": ["{sha-256}.pack"], "dictionary": ["{sha-256}.dict", 114688],
///   "bundles": [ { "fileName": "ui_3fa1….bundle", "size": 1234, "hash": "sha-256 hex", "loadMethod": 3, "dependencies": ["common_….bundle"],
///                  "chunks": [["sha-256 hex", 70000, 31000, 0, 0]] } ],
///   "assets":  [ { "key": "Launch", "bundle": "ui_3fa1….bundle", "kind": "template" } ],
///   "target":  { "platform": "PC", "resVer": "v1.0", "sequence": 7 } }
/// </code>
/// "target" (see <see cref="ManifestTarget"/>) is absent from manifests of older builders.
/// Kinds: "text", "template", "scene", "texture", "record". Unknown properties are ignored.
/// </summary>
public static class ManifestFile
{
    /// <summary>
    /// Write stamps this number and ReadCore accepts no other, so changing it makes the reader
    /// refuse manifests that carry the earlier number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Puts the bundles before the assets, which lets ReadCore reuse the bundle name strings when
    /// it reaches the assets; parsing itself accepts the sections in any order.
    /// </summary>
    public static byte[] Write(PackageManifest manifest)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, which its disposal does, so this block
        // must end before the buffer is copied; copying inside it could return truncated JSON.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteString("package", manifest.PackageName);
            json.WriteString("version", manifest.PackageVersion);
            ChunkListJson.WritePacks(json, manifest.Packs);
            ChunkListJson.WriteDictionary(json, manifest.Dictionary);
            json.WriteStartArray("bundles");
            foreach (var bundle in manifest.Bundles)
            {
                json.WriteStartObject();
                json.WriteString("fileName", bundle.FileName);
                json.WriteNumber("size", bundle.Size);
                json.WriteString("hash", bundle.Hash);
                // Stored as a number, unlike the asset kind below, so renumbering LoadMethod would
                // change the meaning of manifests already written.
                json.WriteNumber("loadMethod", (int)bundle.LoadMethod);
                json.WriteStartArray("dependencies");
                foreach (string dependency in bundle.Dependencies) json.WriteStringValue(dependency);
                json.WriteEndArray();
                ChunkListJson.WriteChunks(json, bundle.Chunks);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (var asset in manifest.Assets)
            {
                json.WriteStartObject();
                json.WriteString("key", asset.Key);
                json.WriteString("bundle", asset.Bundle);
                json.WriteString("kind", KindName(asset.Kind));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            // Without a target the property is left out rather than written as a JSON null, which
            // ReadTarget would refuse because it expects an object.
            if (manifest.Target is { } target)
            {
                json.WriteStartObject("target");
                json.WriteString("platform", target.Platform);
                json.WriteString("resVer", target.ResourceVersion);
                json.WriteNumber("sequence", target.Sequence);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses and checks a manifest; throws <see cref="ManifestFormatException"/> with the reason when it is not valid.</summary>
    public static PackageManifest Read(ReadOnlySpan<byte> utf8)
    {
        // A ManifestFormatException from the checks passes through unchanged; only the JSON
        // reader's own exceptions are translated. Those are JsonException for bad syntax or too
        // deep nesting, InvalidOperationException for a getter used on the wrong token (GetInt64
        // on a string), and FormatException for a number that does not fit (1.5 or 3000000000 for
        // GetInt32).
        try
        {
            return ReadCore(utf8);
        }
        catch (JsonException e)
        {
            throw new ManifestFormatException("manifest is not valid JSON: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            throw new ManifestFormatException("manifest has a value of the wrong kind: " + e.Message);
        }
        catch (FormatException e)
        {
            throw new ManifestFormatException("manifest has a malformed number: " + e.Message);
        }
    }

    /// <summary>
    /// These names are part of the file format. TryParseKind and KindOf hold the same list, so a
    /// new kind has to be added in all three places, or Write produces manifests that ReadAssets
    /// refuses.
    /// </summary>
    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Template => "template",
        AssetKind.Scene => "scene",
        AssetKind.Texture => "texture",
        AssetKind.Record => "record",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The match is exact, case included, so "Text" and null both give false; kind then holds just
    /// the enum's default and says nothing about the name.
    /// </summary>
    public static bool TryParseKind(string? name, out AssetKind kind)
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

    /// <summary>
    /// Gathers the sections in whatever order they come and judges them only after the closing
    /// brace. The starting values -1 and null mean "not seen"; a JSON null for package or version
    /// therefore counts as missing, and a repeated property replaces the earlier value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PackageManifest ReadCore(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 16 });
        Expect(ref reader, JsonTokenType.StartObject, "manifest");
        int format = -1;
        string? package = null, version = null;
        List<ManifestBundle>? bundles = null;
        List<ManifestAsset>? assets = null;
        ManifestTarget? target = null;
        List<string>? packs = null;
        ChunkDictionaryEntry? dictionary = null;
        // Bundle names are read once; later mentions (dependencies, assets) reuse the same strings.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Each turn begins on a property name, and its branch has to end on the last token of the
        // value, or the next turn would take part of that value for a property. For an unknown
        // property, Next steps onto the value and Skip moves to the end of an object or array,
        // doing nothing for a plain value.
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("format"u8)) { Next(ref reader); format = reader.GetInt32(); }
            else if (reader.ValueTextEquals("package"u8)) { Next(ref reader); package = reader.GetString(); }
            else if (reader.ValueTextEquals("version"u8)) { Next(ref reader); version = reader.GetString(); }
            else if (reader.ValueTextEquals("bundles"u8)) bundles = ReadBundles(ref reader, names);
            else if (reader.ValueTextEquals("assets"u8)) assets = ReadAssets(ref reader, names);
            else if (reader.ValueTextEquals("target"u8)) target = ReadTarget(ref reader);
            else if (reader.ValueTextEquals("packs"u8)) packs = ChunkListJson.ReadPacks(ref reader);
            else if (reader.ValueTextEquals("dictionary"u8)) dictionary = ChunkListJson.ReadDictionary(ref reader);
            else { Next(ref reader); reader.Skip(); }
        }
        // Only white space may follow the closing brace; Read then returns false.
        if (reader.Read()) throw new ManifestFormatException("manifest has data after its end");
        // A missing number leaves -1 and gives the first message, while a 2 in the file gives
        // "unsupported manifest format 2".
        if (format != FormatVersion) throw new ManifestFormatException(format < 0 ? "manifest has no format number" : $"unsupported manifest format {format}");
        if (package is null) throw new ManifestFormatException("manifest has no package name");
        if (version is null) throw new ManifestFormatException("manifest has no version");
        if (bundles is null) throw new ManifestFormatException("manifest has no bundle list");
        // An absent asset list becomes an empty one, whereas the bundle list must be present even
        // if empty. The constructor can still refuse the manifest here, for example for a
        // dependency cycle.
        return new PackageManifest(package, version, bundles, assets ?? new List<ManifestAsset>(), packs, dictionary) { Target = target };
    }

    /// <summary>
    /// A target may be absent, but one that is present needs all three values. Sequence starts at
    /// -1 so that a missing one is refused while 0 is accepted; an empty or null platform or
    /// resource version counts as missing.
    /// </summary>
    private static ManifestTarget ReadTarget(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        Expect(ref reader, JsonTokenType.StartObject, "target");
        string? platform = null, resVer = null;
        long sequence = -1;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("platform"u8)) { Next(ref reader); platform = reader.GetString(); }
            else if (reader.ValueTextEquals("resVer"u8)) { Next(ref reader); resVer = reader.GetString(); }
            else if (reader.ValueTextEquals("sequence"u8)) { Next(ref reader); sequence = reader.GetInt64(); }
            else { Next(ref reader); reader.Skip(); }
        }
        if (string.IsNullOrEmpty(platform)) throw new ManifestFormatException("the manifest's target has no platform");
        if (string.IsNullOrEmpty(resVer)) throw new ManifestFormatException("the manifest's target has no resource version");
        if (sequence < 0) throw new ManifestFormatException("the manifest's target has no sequence number");
        return new ManifestTarget(platform, resVer, sequence);
    }

    /// <summary>
    /// Fills names with each bundle's file name as it goes. A dependency on a bundle listed earlier
    /// reuses that string; one listed later is not in the set yet and gets a string of its own,
    /// which is equal and works the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<ManifestBundle> ReadBundles(ref Utf8JsonReader reader, HashSet<string> names)
    {
        Next(ref reader);
        Expect(ref reader, JsonTokenType.StartArray, "bundles");
        var list = new List<ManifestBundle>();
        // One scratch list serves all bundles. It is cleared at the start of each, and ToArray
        // copies its contents out, so clearing does not touch bundles already built.
        var dependencies = new List<string>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            Expect(ref reader, JsonTokenType.StartObject, "bundle");
            string? fileName = null, hash = null;
            long size = -1;
            int method = -1;
            List<ManifestChunk>? chunks = null;
            dependencies.Clear();
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (reader.ValueTextEquals("fileName"u8)) { Next(ref reader); fileName = Name(ref reader, names, add: true); }
                else if (reader.ValueTextEquals("size"u8)) { Next(ref reader); size = reader.GetInt64(); }
                else if (reader.ValueTextEquals("hash"u8)) { Next(ref reader); hash = reader.GetString(); }
                else if (reader.ValueTextEquals("loadMethod"u8)) { Next(ref reader); method = reader.GetInt32(); }
                else if (reader.ValueTextEquals("dependencies"u8))
                {
                    Next(ref reader);
                    Expect(ref reader, JsonTokenType.StartArray, "dependencies");
                    while (Next(ref reader) != JsonTokenType.EndArray)
                    {
                        Expect(ref reader, JsonTokenType.String, "dependency");
                        // Expect has just established a string token, so Name cannot return null
                        // here.
                        dependencies.Add(Name(ref reader, names, add: false)!);
                    }
                }
                else if (reader.ValueTextEquals("chunks"u8)) chunks = ChunkListJson.ReadChunks(ref reader);
                else { Next(ref reader); reader.Skip(); }
            }
            // Tested first because the messages below quote the file name; the properties may come
            // in any order, so none of this can be decided inside the loop.
            if (fileName is null) throw new ManifestFormatException("a bundle has no file name");
            if (hash is null) throw new ManifestFormatException($"bundle \"{fileName}\" has no hash");
            if (size < 0) throw new ManifestFormatException($"bundle \"{fileName}\" has no size");
            // The range is checked on the plain number before the cast, since casting an int to an
            // enum accepts undefined values; -1 stands for a missing property.
            if (method < 0 || method > (int)LoadMethod.Stream) throw new ManifestFormatException($"bundle \"{fileName}\" has no valid load method");
            list.Add(new ManifestBundle(fileName, size, hash, (LoadMethod)method, dependencies.Count == 0 ? null : dependencies.ToArray(), chunks));
        }
        return list;
    }

    /// <summary>
    /// Assets read before the bundles still parse correctly, but their bundle names then miss the
    /// shared set and are allocated separately. Whether a named bundle exists is left to the
    /// PackageManifest constructor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<ManifestAsset> ReadAssets(ref Utf8JsonReader reader, HashSet<string> names)
    {
        Next(ref reader);
        Expect(ref reader, JsonTokenType.StartArray, "assets");
        var list = new List<ManifestAsset>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            Expect(ref reader, JsonTokenType.StartObject, "asset");
            string? key = null, bundle = null, unknownKind = null;
            int kind = -1;
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (reader.ValueTextEquals("key"u8)) { Next(ref reader); key = reader.GetString(); }
                else if (reader.ValueTextEquals("bundle"u8)) { Next(ref reader); bundle = Name(ref reader, names, add: false); }
                else if (reader.ValueTextEquals("kind"u8))
                {
                    Next(ref reader);
                    kind = KindOf(ref reader);
                    // The bad kind is remembered instead of thrown at once, because the key that
                    // the message quotes may come later in the object. For a value that is not a
                    // string, the token type's name is quoted, such as "Number" for a kind of 7.
                    if (kind < 0) unknownKind = reader.TokenType == JsonTokenType.String ? reader.GetString() : reader.TokenType.ToString();
                }
                else { Next(ref reader); reader.Skip(); }
            }
            if (key is null) throw new ManifestFormatException("an asset has no key");
            if (bundle is null) throw new ManifestFormatException($"asset \"{key}\" has no bundle");
            if (kind < 0) throw new ManifestFormatException($"asset \"{key}\" has an unknown kind \"{unknownKind}\"");
            list.Add(new ManifestAsset(key, bundle, (AssetKind)kind));
        }
        return list;
    }

    /// <summary>A bundle name, reusing the string read before for the same name.</summary>
    private static string? Name(ref Utf8JsonReader reader, HashSet<string> names, bool add)
    {
        // GetString returns null for a JSON null, which the callers report as a missing name, and
        // throws InvalidOperationException for other token types, which Read translates.
        if (reader.TokenType != JsonTokenType.String) return reader.GetString();
        if (add)
        {
            string first = reader.GetString()!;
            // A repeated name is simply not added again; the PackageManifest constructor is what
            // refuses two bundles of the same name.
            names.Add(first);
            return first;
        }
        // 256 characters are enough for 256 bytes of UTF-8, because decoding and unescaping never
        // yield more characters than there were bytes.
        Span<char> buffer = stackalloc char[256];
        // A longer value gives -1 and is read by the plain GetString below. A name of 200
        // three-byte characters is 600 bytes, so it takes that way, with the same result but no
        // reuse.
        int length = reader.HasValueSequence || reader.ValueSpan.Length > 256 ? -1 : reader.CopyString(buffer);
        // Looks the characters up without creating a string first. This needs a comparer that can
        // compare spans with strings, as StringComparer.Ordinal can; GetAlternateLookup throws for
        // a set built with one that cannot.
        if (length >= 0 && names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(buffer[..length], out string? known)) return known;
        return reader.GetString();
    }

    /// <summary>
    /// Compares the token's bytes directly, so a known kind costs no string. Whole values are
    /// compared, so "texture" does not match "text"; -1 covers both an unknown name and a token
    /// that is not a string.
    /// </summary>
    private static int KindOf(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String) return -1;
        if (reader.ValueTextEquals("text"u8)) return (int)AssetKind.Text;
        if (reader.ValueTextEquals("template"u8)) return (int)AssetKind.Template;
        if (reader.ValueTextEquals("scene"u8)) return (int)AssetKind.Scene;
        if (reader.ValueTextEquals("texture"u8)) return (int)AssetKind.Texture;
        if (reader.ValueTextEquals("record"u8)) return (int)AssetKind.Record;
        return -1;
    }

    /// <summary>
    /// Returns the new token's type so that loops can test for their closing token; running out of
    /// input throws instead of leaving a loop on a stale token.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new ManifestFormatException("manifest is cut short");
        return reader.TokenType;
    }

    /// <summary>
    /// The token type is None only before the first read, so this advances just for ReadCore's
    /// opening call; the other callers have already moved onto the token with Next.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        if (reader.TokenType == JsonTokenType.None && !reader.Read()) throw new ManifestFormatException("manifest is empty");
        if (reader.TokenType != type) throw new ManifestFormatException($"{what}: expected {type}, found {reader.TokenType}");
    }
}
