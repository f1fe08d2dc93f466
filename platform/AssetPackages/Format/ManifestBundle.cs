namespace AssetPackages.Format;

/// <summary>One bundle file of a package version: name, stored size, SHA-256 of the stored bytes, load method, dependencies.</summary>
public sealed class ManifestBundle
{
    public ManifestBundle(string fileName, long size, ContentDigest hash, LoadMethod loadMethod, IReadOnlyList<string>? dependencies = null, IReadOnlyList<ManifestChunk>? chunks = null)
    {
        Chunks = chunks;
        FileName = fileName;
        Size = size;
        Hash = hash;
        LoadMethod = loadMethod;
        Dependencies = dependencies ?? Array.Empty<string>();
    }

    public string FileName { get; }
    public long Size { get; }
    /// <summary>SHA-256 of the stored file (its cache file name, in hex).</summary>
    public ContentDigest Hash { get; }
    public LoadMethod LoadMethod { get; }
    /// <summary>File names of the bundles that must be loaded before this one.</summary>
    public IReadOnlyList<string> Dependencies { get; }
    /// <summary>The stored bytes as content-defined chunks in order, or null when the bundle is only fetched whole.</summary>
    public IReadOnlyList<ManifestChunk>? Chunks { get; }

    /// <summary>Position in the manifest's bundle list (set when the manifest is built).</summary>
    internal int Index { get; set; }
    /// <summary>The pack names of the manifest that lists this bundle, which <see cref="Chunks"/> point into.</summary>
    internal IReadOnlyList<string> Packs { get; set; } = Array.Empty<string>();
    /// <summary>The dictionary of that manifest, which its compressed chunks need.</summary>
    internal ChunkDictionaryEntry? Dictionary { get; set; }
    /// <summary>Dependencies as positions in the bundle list.</summary>
    internal int[] DependencyIndices { get; set; } = Array.Empty<int>();
}
