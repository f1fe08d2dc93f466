namespace AssetPackages.Format;

/// <summary>
/// The manifest of one package version: every bundle and every asset key. Constructing one checks it
/// (safe names, unique entries, known dependencies without cycles), so a manifest that exists is valid.
/// A manifest opened from the cache (checked whole when it was first activated) reads its parts only as keys
/// and bundles are asked for, through the local index; the whole lists read every part.
/// </summary>
public sealed class PackageManifest
{
    private readonly Dictionary<string, ManifestBundle> _bundles;
    // By key, made when a key is first looked up: a download never looks one up, so it holds no key table.
    private Dictionary<string, ManifestAsset>? _assets;
    private readonly List<ManifestBundle> _bundleList;
    private readonly List<ManifestAsset> _assetList;
    private readonly ManifestPartSource? _source;
    private readonly ManifestPartContent?[] _contents = [];
    private readonly bool[] _loaded = [];
    private int _unloaded;
    private readonly byte[] _rootHash = [];

    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets,
        IReadOnlyList<string>? packs = null, ChunkDictionaryEntry? dictionary = null)
    {
        Packs = packs ?? Array.Empty<string>();
        Dictionary = dictionary;
        if (dictionary is not null && (!ChunkRules.IsDictionaryName(dictionary.Name) || dictionary.Size is <= 0 or > ChunkRules.MaxDictionarySize))
            throw new ManifestFormatException($"dictionary \"{Printable(dictionary.Name)}\" is not named by a plain hash or has a size outside 1..{ChunkRules.MaxDictionarySize}");
        foreach (string pack in Packs)
            if (!ChunkRules.IsPackName(pack)) throw new ManifestFormatException($"pack \"{Printable(pack)}\" is not named by a plain hash");
        CheckName("package name", packageName);
        CheckName("package version", packageVersion);
        PackageName = packageName;
        PackageVersion = packageVersion;
        _bundleList = new List<ManifestBundle>(bundles);
        _assetList = new List<ManifestAsset>(assets);

        _bundles = new Dictionary<string, ManifestBundle>(bundles.Count, StringComparer.Ordinal);
        for (int i = 0; i < bundles.Count; i++)
        {
            var bundle = bundles[i];
            CheckName("bundle file name", bundle.FileName);
            if (bundle.Size < 0) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" has a negative size");
            if ((uint)bundle.LoadMethod > (uint)LoadMethod.Stream) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" has an unknown load method");
            if (ChunkRules.Check(bundle, Packs.Count) is { } chunkProblem) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" {chunkProblem}");
            if (!_bundles.TryAdd(bundle.FileName, bundle)) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" is listed twice");
            bundle.Index = i;
            bundle.Packs = Packs;
            bundle.Dictionary = dictionary;
        }
        foreach (var bundle in bundles)
        {
            var indices = new int[bundle.Dependencies.Count];
            for (int d = 0; d < indices.Length; d++)
            {
                string name = bundle.Dependencies[d];
                if (!_bundles.TryGetValue(name, out var dependency))
                    throw new ManifestFormatException($"bundle \"{bundle.FileName}\" depends on unknown bundle \"{name}\"");
                indices[d] = dependency.Index;
            }
            bundle.DependencyIndices = indices;
        }
        CheckNoCycles(bundles);

        var keys = new HashSet<string>(assets.Count, StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            CheckName("asset key", asset.Key);
            if (!_bundles.TryGetValue(asset.Bundle, out var holder))
                throw new ManifestFormatException($"asset \"{asset.Key}\" names unknown bundle \"{asset.Bundle}\"");
            if ((byte)asset.Kind > (byte)AssetKind.Record) throw new ManifestFormatException($"asset \"{asset.Key}\" has an unknown kind");
            if (!keys.Add(asset.Key)) throw new ManifestFormatException($"asset key \"{asset.Key}\" is listed twice");
            asset.BundleIndex = holder.Index;
        }
    }

    /// <summary>A manifest opened from the cache: its parts are read as they are asked for.</summary>
    internal PackageManifest(ManifestRoot root, byte[] rootHash, ManifestPartSource source)
    {
        PackageName = root.PackageName;
        PackageVersion = root.PackageVersion;
        Target = root.Target;
        Dictionary = root.Dictionary;
        Packs = Array.Empty<string>();
        _bundles = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        _assets = new Dictionary<string, ManifestAsset>(StringComparer.Ordinal);
        _bundleList = new List<ManifestBundle>();
        _assetList = new List<ManifestAsset>();
        _source = source;
        _contents = new ManifestPartContent?[source.PartCount];
        _loaded = new bool[source.PartCount];
        _unloaded = source.PartCount;
        _rootHash = rootHash;
    }

    public string PackageName { get; }
    public string PackageVersion { get; }

    /// <summary>Every bundle (a manifest opened from the cache reads all of its parts for it).</summary>
    public IReadOnlyList<ManifestBundle> Bundles
    {
        get
        {
            LoadAll();
            return _bundleList;
        }
    }

    /// <summary>Every asset, in key order while nothing was read part by part.</summary>
    public IReadOnlyList<ManifestAsset> Assets
    {
        get
        {
            LoadAll();
            return _assetList;
        }
    }
    /// <summary>
    /// The chunk packs the bundles' chunks lie in ("{sha-256}.pack" in the platform's chunk store); empty in a manifest
    /// opened from the cache, whose bundles each know the packs of their part.
    /// </summary>
    public IReadOnlyList<string> Packs { get; }
    /// <summary>The dictionary the compressed chunks need, or null when they were compressed without one.</summary>
    public ChunkDictionaryEntry? Dictionary { get; }

    /// <summary>The platform, resource version, publishing sequence and expiry the manifest is for; null only in one being built.</summary>
    public ManifestTarget? Target { get; init; }

    /// <summary>
    /// The file names of the parts and chunk-list parts the manifest was read from ("{sha-256}.part"); empty in one being
    /// built (a manifest opened from the cache reads all of its parts for it).
    /// </summary>
    public IReadOnlyList<string> PartFileNames
    {
        get
        {
            if (_source is null) return _partFileNames;
            LoadAll();
            return _source.FileNames.Concat(ManifestTree.ChunkListsOf(_contents!).Select(part => part.FileName)).ToArray();
        }
        init => _partFileNames = value;
    }

    private readonly IReadOnlyList<string> _partFileNames = [];

    /// <summary>The chunk-list parts the bundles' chunks were read from; empty in one being built or opened from the cache.</summary>
    public IReadOnlyList<ManifestPartEntry> ChunkListParts { get; init; } = [];

    public bool TryGetBundle(string fileName, out ManifestBundle bundle)
    {
        if (_bundles.TryGetValue(fileName, out bundle!)) return true;
        if (_unloaded == 0) return false;
        LoadParts(_source!.PartsOfBundle(fileName));
        return _bundles.TryGetValue(fileName, out bundle!);
    }

    public bool TryGetAsset(string key, out ManifestAsset asset)
    {
        var assets = _assets ??= IndexAssets();
        if (assets.TryGetValue(key, out asset!)) return true;
        if (_unloaded == 0) return false;
        LoadParts(_source!.PartsOfAsset(key));
        return assets.TryGetValue(key, out asset!);
    }

    private Dictionary<string, ManifestAsset> IndexAssets()
    {
        var assets = new Dictionary<string, ManifestAsset>(_assetList.Count, StringComparer.Ordinal);
        foreach (var asset in _assetList) assets.Add(asset.Key, asset);
        return assets;
    }

    /// <summary>The bundles <paramref name="bundle"/> depends on, in its order.</summary>
    internal IReadOnlyList<ManifestBundle> DependenciesOf(ManifestBundle bundle)
    {
        if (bundle.Dependencies.Count == 0) return Array.Empty<ManifestBundle>();
        var dependencies = new ManifestBundle[bundle.Dependencies.Count];
        for (int d = 0; d < dependencies.Length; d++)
        {
            if (_source is null) dependencies[d] = _bundleList[bundle.DependencyIndices[d]];
            else if (!TryGetBundle(bundle.Dependencies[d], out dependencies[d]))
                throw new ManifestFormatException($"bundle \"{bundle.FileName}\" depends on \"{bundle.Dependencies[d]}\", which its manifest's parts no longer hold");
        }
        return dependencies;
    }

    /// <summary>
    /// Reads the parts the index named (every part when it could not say). A part file that went missing or was damaged
    /// since the start checked it leaves its keys unknown for this run, with a warning; the next start reads the parts again.
    /// </summary>
    private void LoadParts(List<int>? parts)
    {
        try
        {
            if (parts is null) LoadAll();
            else foreach (int part in parts) LoadPart(part);
        }
        catch (ManifestFormatException e)
        {
            AssetPackageManager.Log.Warning($"package \"{PackageName}\": {e.Message}");
        }
    }

    private void LoadAll()
    {
        if (_unloaded == 0) return;
        bool rebuild = !_source!.HasIndex;
        for (int part = 0; part < _loaded.Length; part++) LoadPart(part);
        if (rebuild) _source.Rebuild(_contents!, _rootHash);
    }

    /// <summary>Adds the bundles and assets of one part; dependencies become file names through the parts that hold them.</summary>
    private void LoadPart(int part)
    {
        if (_loaded[part]) return;
        var content = Content(part);
        _loaded[part] = true;
        _unloaded--;
        foreach (var entry in content.Bundles)
        {
            var dependencies = new string[entry.Dependencies.Count];
            for (int d = 0; d < dependencies.Length; d++) dependencies[d] = FileNameOf(entry.Dependencies[d]);
            var bundle = new ManifestBundle(entry.FileName, entry.Size, entry.Hash, entry.LoadMethod, dependencies, entry.Chunks)
            {
                Index = _bundleList.Count,
                Packs = content.Packs,
                Dictionary = Dictionary,
            };
            _bundleList.Add(bundle);
            _bundles[bundle.FileName] = bundle;
            foreach (var (key, kind) in entry.Assets)
            {
                var asset = new ManifestAsset(key, bundle.FileName, kind) { BundleIndex = bundle.Index };
                _assetList.Add(asset);
                _assets![key] = asset;
            }
        }
    }

    private ManifestPartContent Content(int part)
    {
        try { return _contents[part] ??= _source!.Read(part); }
        catch (IOException e)
        {
            throw new ManifestFormatException($"part {part} of the manifest of version {PackageVersion} cannot be read from the cache: {e.Message}");
        }
    }

    /// <summary>The file name of the bundle of that name, from the part that holds it.</summary>
    private string FileNameOf(string name)
    {
        var parts = _source!.PartsOfBundle(name) ?? Enumerable.Range(0, _loaded.Length).ToList();
        foreach (int part in parts)
            foreach (var entry in Content(part).Bundles)
                if (ManifestTree.NameOf(entry.FileName) == name) return entry.FileName;
        throw new ManifestFormatException($"the manifest of version {PackageVersion} names an unknown bundle \"{name}\"");
    }

    private static void CheckName(string what, string name)
    {
        string? problem = NameRules.Check(name);
        if (problem is not null) throw new ManifestFormatException($"{what} \"{Printable(name)}\": {problem}");
    }

    /// <summary>
    /// Makes a refused name fit for an error message: control characters become '?', so a name with
    /// a line break in it stays on one line, and null becomes empty text.
    /// </summary>
    private static string Printable(string? name)
    {
        if (name is null) return "";
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    // Iterative depth-first walk: 0 unvisited, 1 on the current path, 2 done.
    private static void CheckNoCycles(IReadOnlyList<ManifestBundle> bundles)
    {
        var state = new byte[bundles.Count];
        // Each entry is a bundle and the position of its next dependency to look at. Keeping the
        // path here instead of recursing means a long dependency chain cannot overflow the call
        // stack.
        var stack = new Stack<(int Bundle, int Next)>();
        for (int root = 0; root < bundles.Count; root++)
        {
            if (state[root] != 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (at, next) = stack.Pop();
                var deps = bundles[at].DependencyIndices;
                if (next < deps.Length)
                {
                    // Put back before the dependency is pushed on top, so the walk resumes at the
                    // following dependency once that one is done.
                    stack.Push((at, next + 1));
                    int d = deps[next];
                    // State 1 means the dependency is already on the path. With 0 needing 1 and 1
                    // needing 0, the walk marks 0, then 1, then meets 0 again and throws; a bundle
                    // that lists itself is caught the same way.
                    if (state[d] == 1) throw new ManifestFormatException($"bundle \"{bundles[d].FileName}\" depends on itself through \"{bundles[at].FileName}\"");
                    // A dependency in state 2 is skipped, so one shared by many bundles is walked
                    // only once.
                    if (state[d] == 0) { state[d] = 1; stack.Push((d, 0)); }
                }
                else state[at] = 2;
            }
        }
    }
}
