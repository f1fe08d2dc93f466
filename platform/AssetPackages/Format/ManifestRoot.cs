using System.Globalization;
using System.Text.Json;

namespace AssetPackages.Format;

/// <summary>
/// The signed root of a package version's metadata, "{package}_{version}.manifest" (UTF-8 JSON, signed by
/// "{package}_{version}.manifest.sig"):
/// <code>
/// { "format": 3, "package": "DefaultPackage", "version": "p3fa1…", "platform": "PC", "resVer": "v1.0",
///   "sequence": 7, "expires": "2027-04-02T10:00:00Z", "dictionary": ["{sha-256}.dict", 114688],
///   "parts": [["{sha-256}", storedSize, size], …] }
/// </code>
/// It names by hash the parts that hold the bundle table, the asset keys and the chunk lists (see
/// <see cref="ManifestTree"/>); "dictionary" is absent when the chunks were compressed without one.
/// Unknown properties are ignored. Format 2, written before bundles could name chunk-list parts, is read as well, so a
/// cached version of it still opens.
/// </summary>
public sealed record ManifestRoot(string PackageName, string PackageVersion, ManifestTarget Target, ChunkDictionaryEntry? Dictionary, IReadOnlyList<ManifestPartEntry> Parts)
{
    public const int FormatVersion = 3;

    /// <summary>The oldest format read.</summary>
    private const int OldestFormat = 2;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public byte[] Write()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteString("package", PackageName);
            json.WriteString("version", PackageVersion);
            json.WriteString("platform", Target.Platform);
            json.WriteString("resVer", Target.ResourceVersion);
            json.WriteNumber("sequence", Target.Sequence);
            json.WriteString("expires", Target.Expires.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
            ChunkListJson.WriteDictionary(json, Dictionary);
            json.WriteStartArray("parts");
            foreach (var part in Parts) WritePartEntry(json, part);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses and checks a root; throws <see cref="ManifestFormatException"/> with the reason when it is not valid.</summary>
    public static ManifestRoot Read(ReadOnlySpan<byte> utf8) => MetadataJson.Parse(utf8, "manifest", ReadBody);

    /// <summary>
    /// Reads a time of exactly the form <see cref="TimeFormat"/>, in UTC. By hand: the first parse of a time through the
    /// culture's formats costs about 6 ms, in front of every first manifest a launcher fetches.
    /// </summary>
    internal static bool TryParseTime(string text, out DateTimeOffset time)
    {
        time = default;
        if (text.Length != 20 || text[4] != '-' || text[7] != '-' || text[10] != 'T' || text[13] != ':' || text[16] != ':' || text[19] != 'Z') return false;
        if (!TryDigits(text, 0, 4, out int year) || !TryDigits(text, 5, 2, out int month) || !TryDigits(text, 8, 2, out int day)
            || !TryDigits(text, 11, 2, out int hour) || !TryDigits(text, 14, 2, out int minute) || !TryDigits(text, 17, 2, out int second)) return false;
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59) return false;
        time = new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.Zero);
        return true;
    }

    private static bool TryDigits(string text, int start, int count, out int value)
    {
        value = 0;
        for (int i = start; i < start + count; i++)
        {
            if (!char.IsAsciiDigit(text[i])) return false;
            value = value * 10 + (text[i] - '0');
        }
        return true;
    }

    private static ManifestRoot ReadBody(ref Utf8JsonReader reader)
    {
        long format = -1, sequence = -1;
        string? package = null, version = null, platform = null, resVer = null, expires = null;
        ChunkDictionaryEntry? dictionary = null;
        List<ManifestPartEntry>? parts = null;
        while (MetadataJson.Next(ref reader, "manifest") != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("format"u8)) format = MetadataJson.ReadNumber(ref reader, "format");
            else if (reader.ValueTextEquals("package"u8)) package = MetadataJson.ReadString(ref reader, "package");
            else if (reader.ValueTextEquals("version"u8)) version = MetadataJson.ReadString(ref reader, "version");
            else if (reader.ValueTextEquals("platform"u8)) platform = MetadataJson.ReadString(ref reader, "platform");
            else if (reader.ValueTextEquals("resVer"u8)) resVer = MetadataJson.ReadString(ref reader, "resVer");
            else if (reader.ValueTextEquals("sequence"u8)) sequence = MetadataJson.ReadNumber(ref reader, "sequence");
            else if (reader.ValueTextEquals("expires"u8)) expires = MetadataJson.ReadString(ref reader, "expires");
            else if (reader.ValueTextEquals("dictionary"u8)) dictionary = ChunkListJson.ReadDictionary(ref reader);
            else if (reader.ValueTextEquals("parts"u8)) parts = ReadPartEntries(ref reader, "parts", ManifestTree.MaxParts);
            else { MetadataJson.Next(ref reader, "manifest"); reader.Skip(); }
        }
        if (format is < OldestFormat or > FormatVersion) throw new ManifestFormatException(format < 0 ? "manifest has no format number" : $"unsupported manifest format {format}");
        if (package is null) throw new ManifestFormatException("manifest has no package name");
        if (version is null) throw new ManifestFormatException("manifest has no version");
        if (string.IsNullOrEmpty(platform)) throw new ManifestFormatException("manifest has no platform");
        if (string.IsNullOrEmpty(resVer)) throw new ManifestFormatException("manifest has no resource version");
        if (sequence < 0) throw new ManifestFormatException("manifest has no sequence number");
        if (expires is null || !TryParseTime(expires, out var expiry))
            throw new ManifestFormatException("manifest has no expiry time of the form " + TimeFormat);
        if (parts is null) throw new ManifestFormatException("manifest has no part list");
        var root = new ManifestRoot(package, version, new ManifestTarget(platform, resVer, sequence, expiry), dictionary, parts);
        return root.Check() is { } problem ? throw new ManifestFormatException(problem) : root;
    }

    /// <summary>Why the root may not be published or used, or null when it may.</summary>
    public string? Check()
    {
        foreach (var (what, name) in new[] { ("package name", PackageName), ("package version", PackageVersion), ("platform", Target.Platform), ("resource version", Target.ResourceVersion) })
            if (NameRules.Check(name) is { } problem) return $"manifest {what} \"{name}\": {problem}";
        if (Dictionary is not null && (!ChunkRules.IsDictionaryName(Dictionary.Name) || Dictionary.Size is <= 0 or > ChunkRules.MaxDictionarySize))
            return $"the manifest's dictionary is not named by a plain hash or has a size outside 1..{ChunkRules.MaxDictionarySize}";
        if (Parts.Count is 0 or > ManifestTree.MaxParts) return $"manifest names {Parts.Count} parts, not 1..{ManifestTree.MaxParts}";
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            if (!ContentHash.IsWellFormed(part.Hash)) return $"manifest part {i} is not named by a plain hash";
            if (part.StoredSize is <= 0 or > ManifestTree.MaxPartStoredBytes) return $"manifest part {i} has a stored size outside 1..{ManifestTree.MaxPartStoredBytes}";
            if (part.Size is <= 0 or > ManifestTree.MaxPartBytes) return $"manifest part {i} has a size outside 1..{ManifestTree.MaxPartBytes}";
        }
        return null;
    }

    /// <summary>A part as the root (or a bundle, for its chunk-list parts) names it: ["{sha-256}", storedSize, size].</summary>
    internal static void WritePartEntry(Utf8JsonWriter json, ManifestPartEntry part)
    {
        json.WriteStartArray();
        json.WriteStringValue(part.Hash);
        json.WriteNumberValue(part.StoredSize);
        json.WriteNumberValue(part.Size);
        json.WriteEndArray();
    }

    /// <summary>Reads a list of part entries (the reader on the property name), at most <paramref name="most"/>.</summary>
    internal static List<ManifestPartEntry> ReadPartEntries(ref Utf8JsonReader reader, string what, int most)
    {
        MetadataJson.NextIs(ref reader, JsonTokenType.StartArray, what);
        var parts = new List<ManifestPartEntry>();
        while (MetadataJson.Next(ref reader, what) != JsonTokenType.EndArray)
        {
            if (parts.Count >= most) throw new ManifestFormatException($"{what}: more than {most} entries");
            MetadataJson.Expect(ref reader, JsonTokenType.StartArray, "part");
            string hash = MetadataJson.ReadString(ref reader, "part hash");
            long stored = MetadataJson.ReadNumber(ref reader, "part stored size");
            long size = MetadataJson.ReadNumber(ref reader, "part size");
            MetadataJson.NextIs(ref reader, JsonTokenType.EndArray, "part end");
            parts.Add(new ManifestPartEntry(hash, Narrow(stored), Narrow(size)));
        }
        return parts;
    }

    private static int Narrow(long value) => value is < 0 or > int.MaxValue ? -1 : (int)value;
}
