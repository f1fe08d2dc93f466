namespace AssetPackages.Loading;

/// <summary>A bundle known to the package at run time: how many handles hold it, and once opened, where its assets lie.</summary>
internal sealed class BundleRecord
{
    public BundleRecord(ManifestBundle bundle) => Bundle = bundle;

    public ManifestBundle Bundle { get; }
    public int RefCount { get; set; }
    public bool IsOpen => Toc is not null;

    public BundleTableOfContents? Toc { get; private set; }
    /// <summary>The stored file on local storage.</summary>
    public string FilePath { get; private set; } = "";
    /// <summary>For file-offset bundles: where the bundle begins in the file.</summary>
    public long BaseOffset { get; private set; }
    /// <summary>For memory bundles: the decoded bundle.</summary>
    public byte[]? Memory { get; private set; }

    private readonly Dictionary<string, object> _objects = new(StringComparer.Ordinal);

    public void Opened(BundleTableOfContents toc, string filePath, long baseOffset, byte[]? memory)
    {
        Toc = toc;
        FilePath = filePath;
        BaseOffset = baseOffset;
        Memory = memory;
    }

    public bool TryGetObject(string cacheKey, out object value) => _objects.TryGetValue(cacheKey, out value!);

    public void KeepObject(string cacheKey, object value) => _objects[cacheKey] = value;

    public void Close()
    {
        Toc = null;
        Memory = null;
        _objects.Clear();
    }
}
