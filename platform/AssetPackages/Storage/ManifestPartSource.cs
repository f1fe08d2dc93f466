namespace AssetPackages.Storage;

/// <summary>
/// Where a manifest opened from the cache finds its parts: the verified part files beside its root, and the local
/// index saying which part holds a key or a bundle. A part is read (and checked by size and hash) when first asked for.
/// </summary>
internal sealed class ManifestPartSource
{
    private readonly ManifestRoot _root;
    private readonly string _folder;
    private ManifestIndexFile? _index;
    private readonly string _indexPath;

    public ManifestPartSource(ManifestRoot root, string folder, ManifestIndexFile index, string indexPath)
    {
        _root = root;
        _folder = folder;
        _index = index;
        _indexPath = indexPath;
    }

    public int PartCount => _root.Parts.Count;

    /// <summary>The file names of the root's parts.</summary>
    public IEnumerable<string> FileNames => _root.Parts.Select(part => part.FileName);

    /// <summary>False once the index failed a check: the manifest then reads every part.</summary>
    public bool HasIndex => _index is not null;

    /// <summary>
    /// The content of a part with its chunk lists; throws <see cref="ManifestFormatException"/> or <see cref="IOException"/>
    /// when its file or a chunk-list part it names is missing or damaged. The part's file is then removed, so the next start
    /// finds it missing and fetches it (and what it names) again.
    /// </summary>
    public ManifestPartContent Read(int part)
    {
        var entry = _root.Parts[part];
        string path = Path.Combine(_folder, entry.FileName);
        try { return ManifestTree.ReadStored(entry, _folder); }
        catch (Exception e) when (e is ManifestFormatException or IOException or UnauthorizedAccessException)
        {
            PackageStorage.TryDelete(path);
            throw;
        }
    }

    /// <summary>The parts that may hold the asset key; null when the index cannot say (it was found damaged and dropped).</summary>
    public List<int>? PartsOfAsset(string key) => Ask(index => index.PartsOfAsset(key));

    /// <summary>The parts that may hold the bundle of that file name or name; null when the index cannot say.</summary>
    public List<int>? PartsOfBundle(string name) => Ask(index => index.PartsOfBundle(name));

    private List<int>? Ask(Func<ManifestIndexFile, List<int>> lookup)
    {
        if (_index is null) return null;
        try { return lookup(_index); }
        catch (Exception e) when (e is ManifestFormatException or IOException or UnauthorizedAccessException)
        {
            AssetPackageManager.Log.Warning($"the local manifest index is not usable ({e.Message}); it is dropped and made again");
            _index = null;
            PackageStorage.TryDelete(_indexPath);
            return null;
        }
    }

    /// <summary>Writes a new index once every part has been read (after the old one was dropped).</summary>
    public void Rebuild(IReadOnlyList<ManifestPartContent> parts, ReadOnlySpan<byte> rootHash)
    {
        try { ManifestIndexFile.Write(_indexPath, rootHash, parts); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetPackageManager.Log.Warning($"the local manifest index {_indexPath} could not be written ({Engine.StorageFailure.Describe(e)})");
        }
    }
}
