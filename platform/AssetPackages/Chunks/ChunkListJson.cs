using System.Text.Json;

namespace AssetPackages.Chunks;

/// <summary>
/// The manifest's chunk parts: a top-level <c>"packs": ["{sha-256}.pack", …]</c>, optionally
/// <c>"dictionary": ["{sha-256}.dict", size]</c>, and, per bundle,
/// <c>"chunks": [["{sha-256}", size, storedSize, pack, offset], …]</c> (pack: a position in "packs").
/// Launchers that read whole files ignore both.
/// </summary>
internal static class ChunkListJson
{
    public static void WritePacks(Utf8JsonWriter json, IReadOnlyList<string> packs)
    {
        if (packs.Count == 0) return;
        json.WriteStartArray("packs");
        foreach (string pack in packs) json.WriteStringValue(pack);
        json.WriteEndArray();
    }

    public static void WriteDictionary(Utf8JsonWriter json, ChunkDictionaryEntry? dictionary)
    {
        if (dictionary is null) return;
        json.WriteStartArray("dictionary");
        json.WriteStringValue(dictionary.Name);
        json.WriteNumberValue(dictionary.Size);
        json.WriteEndArray();
    }

    /// <summary>Reads the value of "dictionary" (the reader on the property name).</summary>
    public static ChunkDictionaryEntry ReadDictionary(ref Utf8JsonReader reader)
    {
        Next(ref reader, JsonTokenType.StartArray, "dictionary");
        Next(ref reader, JsonTokenType.String, "dictionary name");
        string name = reader.GetString()!;
        Next(ref reader, JsonTokenType.Number, "dictionary size");
        long size = reader.GetInt64();
        Next(ref reader, JsonTokenType.EndArray, "dictionary end");
        return new ChunkDictionaryEntry(name, Narrow(size));
    }

    public static void WriteChunks(Utf8JsonWriter json, IReadOnlyList<ManifestChunk>? chunks)
    {
        if (chunks is null) return;
        json.WriteStartArray("chunks");
        foreach (var chunk in chunks)
        {
            json.WriteStartArray();
            json.WriteStringValue(chunk.Hash.ToString());
            json.WriteNumberValue(chunk.Size);
            json.WriteNumberValue(chunk.StoredSize);
            json.WriteNumberValue(chunk.Pack);
            json.WriteNumberValue(chunk.Offset);
            json.WriteEndArray();
        }
        json.WriteEndArray();
    }

    /// <summary>Reads the value of "packs" (the reader on the property name).</summary>
    public static List<string> ReadPacks(ref Utf8JsonReader reader)
    {
        Next(ref reader, JsonTokenType.StartArray, "packs");
        var packs = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new ManifestFormatException($"packs: expected String, found {reader.TokenType}");
            packs.Add(reader.GetString()!);
        }
        return packs;
    }

    /// <summary>
    /// Reads the value of a bundle's "chunks" (the reader on the property name); sizes are checked by the manifest, and
    /// <paramref name="malformed"/> is the first chunk whose hash is no digest (-1 for none).
    /// </summary>
    public static List<ManifestChunk> ReadChunks(ref Utf8JsonReader reader, out int malformed)
    {
        malformed = -1;
        Next(ref reader, JsonTokenType.StartArray, "chunks");
        var chunks = new List<ManifestChunk>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new ManifestFormatException($"chunk: expected StartArray, found {reader.TokenType}");
            if (!MetadataJson.TryReadDigest(ref reader, "chunk hash", out var hash) && malformed < 0) malformed = chunks.Count;
            Next(ref reader, JsonTokenType.Number, "chunk size");
            long size = reader.GetInt64();
            Next(ref reader, JsonTokenType.Number, "chunk stored size");
            long stored = reader.GetInt64();
            Next(ref reader, JsonTokenType.Number, "chunk pack");
            long pack = reader.GetInt64();
            Next(ref reader, JsonTokenType.Number, "chunk offset");
            long offset = reader.GetInt64();
            Next(ref reader, JsonTokenType.EndArray, "chunk end");
            // Out-of-range numbers become values the manifest's check refuses.
            chunks.Add(new ManifestChunk(hash, Narrow(size), Narrow(stored), Narrow(pack), offset));
        }
        return chunks;
    }

    private static int Narrow(long value) => value is < int.MinValue or > int.MaxValue ? -1 : (int)value;

    private static void Next(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        if (!reader.Read()) throw new ManifestFormatException("manifest is cut short");
        if (reader.TokenType != type) throw new ManifestFormatException($"{what}: expected {type}, found {reader.TokenType}");
    }
}
