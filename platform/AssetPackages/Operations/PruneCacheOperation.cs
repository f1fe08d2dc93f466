namespace AssetPackages.Operations;

/// <summary>
/// Removes cached bundles that the active manifest does not name (and their chunk index entries), unfinished downloads
/// of such files or of files already cached (a part another run left beside the finished file), manifests of other
/// versions and chunk dictionaries the active manifest does not name; the deletions are spread over frames within
/// the time slice.
/// </summary>
public sealed class PruneCacheOperation : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly List<string> _doomed = new();
    private int _next;
    private int _failed;
    /// <summary>
    /// Set before the listing starts, so the folders are walked once; from then on Step only
    /// deletes.
    /// </summary>
    private bool _listed;

    internal PruneCacheOperation(AssetPackage package) => _package = package;

    /// <summary>Files removed so far.</summary>
    public int RemovedCount { get; private set; }

    private protected override void OnStart()
    {
        if (!_package.IsInitialized) Fail($"package \"{_package.PackageName}\" is not initialized");
        else if (_package.Simulation is not null) Succeed();
        else if (_package.ActiveManifest is null) Fail($"package \"{_package.PackageName}\" has no active manifest");
        // Nothing came or went since a clean-up of this version left nothing to remove.
        else if (_package.CacheState?.IsPruned(_package.ActiveManifest.PackageVersion) == true) Succeed();
    }

    internal override void Step()
    {
        if (!_listed) { List(); return; }
        for (int n = 0; n < 64 && _next < _doomed.Count; n++, _next++)
        {
            if (PackageStorage.TryDelete(_doomed[_next])) RemovedCount++;
            else _failed++;
        }
        Progress = _doomed.Count == 0 ? 1f : (float)_next / _doomed.Count;
        if (_next < _doomed.Count) return;
        _package.RefreshCachedFiles();
        _package.PruneChunkIndex();
        if (_failed > 0) Fail($"{_failed} unused cache files of package \"{_package.PackageName}\" could not be removed");
        else
        {
            _package.CacheState?.NotePruned(_package.ActiveManifest!.PackageVersion);
            Succeed();
        }
    }

    private void List()
    {
        _listed = true;
        var manifest = _package.ActiveManifest!;
        var storage = _package.Storage!;
        var used = new HashSet<ContentDigest>();
        foreach (var bundle in manifest.Bundles) used.Add(bundle.Hash);
        try
        {
            if (Directory.Exists(storage.BundlesFolder))
                foreach (string file in Directory.EnumerateFiles(storage.BundlesFolder))
                    if (!(ContentDigest.TryParse(Path.GetFileName(file.AsSpan()), out var hash) && used.Contains(hash))) _doomed.Add(file);
            if (Directory.Exists(storage.TempFolder))
            {
                var cached = storage.ReadCachedFiles();
                foreach (string file in Directory.EnumerateFiles(storage.TempFolder))
                {
                    string name = Path.GetFileName(file);
                    bool resumable = name.EndsWith(".part", StringComparison.Ordinal) && ContentDigest.TryParse(name.AsSpan()[..^5], out var hash)
                        && used.Contains(hash) && !cached.Contains(hash);
                    if (!resumable) _doomed.Add(file);
                }
            }
            if (Directory.Exists(storage.ManifestsFolder))
            {
                // The active root, its signature and the parts it names stay; roots of older versions and their parts go.
                var keep = new HashSet<string>(StringComparer.Ordinal)
                {
                    PackageFiles.ManifestFileName(_package.PackageName, manifest.PackageVersion),
                    PackageFiles.SignatureFileName(_package.PackageName, manifest.PackageVersion),
                    Path.GetFileName(storage.CachedIndexPath(manifest.PackageVersion)),
                };
                foreach (string part in manifest.PartFileNames) keep.Add(part);
                foreach (string file in Directory.EnumerateFiles(storage.ManifestsFolder))
                    if (!keep.Contains(Path.GetFileName(file))) _doomed.Add(file);
            }
            // Chunk dictionaries of other manifests.
            if (Directory.Exists(storage.CacheFolder))
                foreach (string file in Directory.EnumerateFiles(storage.CacheFolder, "*" + ChunkRules.DictionarySuffix))
                    if (Path.GetFileName(file) != manifest.Dictionary?.Name) _doomed.Add(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"the cache of package \"{_package.PackageName}\" could not be listed: {e.Message}");
        }
    }
}
