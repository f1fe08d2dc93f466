namespace AssetPackages.Chunks;

/// <summary>
/// The zstd dictionary that every compressed chunk of a manifest was compressed with: "{sha-256}.dict" in the
/// platform's chunk store, and its size.
/// </summary>
public sealed record ChunkDictionaryEntry(string Name, int Size)
{
    /// <summary>The SHA-256 the dictionary's bytes must have (its name without the suffix).</summary>
    public string Hash => Name[..64];
}
