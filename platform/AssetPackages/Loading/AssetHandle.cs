/*
 * Drives one asset load as a state machine: it finds the asset and takes a counted hold on its
 * bundle and dependencies, downloads what is not local, opens the bundles in order and reads the
 * object. Asynchronous loads advance one Step at a time and poll their downloads and file checks;
 * RunNow loops over the same steps for synchronous loads, which cannot wait for a download.
 * Success keeps the holds until Release, while FailLoad and Abort give them back before the
 * operation ends. The bundle records and their counts belong to the package's BundleCache and are
 * shared with other handles.
 */
using AssetPackages.Transfer;

namespace AssetPackages.Loading;

/// <summary>
/// The record of one asset load: completes once (succeeded with the object, or failed with the error text),
/// keeps the asset's bundle and its dependencies loaded until <see cref="Release"/>, which must be called once.
/// </summary>
public sealed class AssetHandle : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly bool _synchronous;
    /// <summary>
    /// One entry for each RefCount this handle has raised, dependencies first and the asset's own
    /// bundle last; Read relies on that last place.
    /// </summary>
    private readonly List<BundleRecord> _held = new(1);
    private List<Action<AssetHandle>>? _handlers;
    private Stage _stage;
    /// <summary>
    /// How many leading entries of _held are open, and so also the index of the next one to open.
    /// </summary>
    private int _opened;
    private ManifestAsset? _asset;

    private enum Stage { Resolve, Fetch, Open, Read }

    internal AssetHandle(AssetPackage package, string key, Type assetType, bool synchronous)
    {
        _package = package;
        Key = key;
        AssetType = assetType;
        _synchronous = synchronous;
    }

    /// <summary>The asset's key, as given.</summary>
    public string Key { get; }

    /// <summary>The type the load was asked for.</summary>
    public Type AssetType { get; }

    /// <summary>Loads with a higher priority are stepped first.</summary>
    public int Priority { get; init; }

    /// <summary>False once released (or when the package is gone).</summary>
    public bool IsValid => !IsReleased && !_package.IsDestroyed;

    public bool IsReleased { get; private set; }

    /// <summary>The loaded object once succeeded, else null.</summary>
    public object? AssetObject { get; private set; }

    /// <summary>The loaded object when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// <summary>Called once with this handle when the load completes; a handler added afterwards is called at once.</summary>
    public new event Action<AssetHandle>? Completed
    {
        add
        {
            if (value is null) return;
            if (_handlers is null)
            {
                _handlers = new List<Action<AssetHandle>>();
                // The base event is hooked only once, with the first handler. The list is still
                // empty at this point, so even if the base called back at once, a late handler
                // would run just once, through the IsDone branch below.
                base.Completed += OnBaseCompleted;
            }
            if (IsDone) value(this);
            else _handlers.Add(value);
        }
        remove
        {
            if (value is not null) _handlers?.Remove(value);
        }
    }

    /// <summary>
    /// Walks a copy, because a handler may add or remove handlers while it runs. An exception is
    /// logged and does not keep the remaining handlers from being called.
    /// </summary>
    private void OnBaseCompleted(PackageOperation _)
    {
        var handlers = _handlers;
        if (handlers is null) return;
        foreach (var handler in handlers.ToArray())
        {
            try { handler(this); }
            catch (Exception e) { _package.Runtime.Log.Error("asset load completion callback failed: " + e); }
        }
        handlers.Clear();
    }

    /// <summary>Ends this handle's hold on the asset; the asset is freed at the package's next unload of unused assets.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            _package.Runtime.Log.Warning($"the load handle of \"{Key}\" was released twice");
            return;
        }
        // Set before Fail, so code that runs on completion already sees the handle as invalid.
        IsReleased = true;
        DropHolds();
        if (!IsDone) Fail($"the load of \"{Key}\" was released before it completed");
    }

    internal override int SchedulingPriority => Priority;

    /// <summary>Runs the whole load now (synchronous loads).</summary>
    internal void RunNow()
    {
        StartDetached();
        while (!IsDone)
        {
            var stage = _stage;
            int opened = _opened;
            Step();
            // A synchronous step must finish the load, change the stage or open one more bundle,
            // else this loop would spin forever. With three bundles it takes four steps: one from
            // Resolve through Fetch to Open, then three opens, the last of which also reads.
            if (!IsDone && stage == _stage && opened == _opened) { FailLoad($"the load of \"{Key}\" made no progress"); break; }
        }
        NotifyCompleted();
    }

    /// <summary>
    /// Not busy while downloads or a background file check are pending, since a step can then only
    /// poll.
    /// </summary>
    internal override bool IsBusy => _stage != Stage.Fetch && !_checking;

    internal override void Step()
    {
        if (IsDone) return;
        if (_package.IsDestroyed) { FailLoad($"the package of \"{Key}\" was destroyed"); return; }
        switch (_stage)
        {
            case Stage.Resolve: Resolve(); break;
            case Stage.Fetch: Fetch(); break;
            case Stage.Open: OpenNext(); break;
            case Stage.Read: Read(); break;
        }
    }

    private void Resolve()
    {
        if (!_package.IsInitialized) { FailLoad($"cannot load \"{Key}\": package \"{_package.PackageName}\" is not initialized"); return; }
        // A simulated package has no bundles: the file is read directly and the load ends within
        // this step, with nothing held.
        if (_package.Simulation is { } simulation)
        {
            if (!simulation.TryGet(Key, out string path, out var kind)) { FailLoad($"asset \"{Key}\" is not in package \"{_package.PackageName}\""); return; }
            try { Finish(AssetReaders.Read(Key, kind, File.ReadAllBytes(path), AssetType)); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { FailLoad($"asset \"{Key}\" could not be loaded: {e.Message}"); }
            return;
        }
        var manifest = _package.ActiveManifest;
        if (manifest is null) { FailLoad($"cannot load \"{Key}\": package \"{_package.PackageName}\" has no active manifest"); return; }
        if (!manifest.TryGetAsset(Key, out var asset)) { FailLoad($"asset \"{Key}\" is not in the manifest of package \"{_package.PackageName}\" version {manifest.PackageVersion}"); return; }
        _asset = asset;
        if (!manifest.TryGetBundle(asset.Bundle, out var own)) { FailLoad($"asset \"{Key}\" names bundle \"{asset.Bundle}\", which the manifest does not hold"); return; }
        // A bundle without dependencies needs no ordering, which spares the list and the set.
        if (own.Dependencies.Count == 0) Hold(own);
        else
        {
            // Dependencies first (depth-first, each once), the asset's own bundle last.
            var order = new List<ManifestBundle>();
            try { AddWithDependencies(manifest, own, order, new HashSet<ManifestBundle>()); }
            catch (ManifestFormatException e) { FailLoad($"asset \"{Key}\" could not be loaded: {e.Message}"); return; }
            foreach (var bundle in order) Hold(bundle);
        }
        _stage = Stage.Fetch;
        // Fetch runs within the same step, so bundles that are already local cost no extra step.
        Fetch();
    }

    /// <summary>
    /// Raises the shared count by one and remembers the record, so that DropHolds can lower it
    /// again by exactly as much.
    /// </summary>
    private void Hold(ManifestBundle bundle)
    {
        var record = _package.Bundles.Get(bundle);
        record.RefCount++;
        _held.Add(record);
    }

    /// <summary>
    /// Adds a bundle after everything it depends on. It is marked as seen before the descent, so a
    /// shared dependency is listed once and a cycle ends. If A needs B and C, and both need D, the
    /// order is D, B, C, A.
    /// </summary>
    private static void AddWithDependencies(PackageManifest manifest, ManifestBundle bundle, List<ManifestBundle> order, HashSet<ManifestBundle> seen)
    {
        if (!seen.Add(bundle)) return;
        foreach (var dependency in manifest.DependenciesOf(bundle)) AddWithDependencies(manifest, dependency, order, seen);
        order.Add(bundle);
    }

    /// <summary>
    /// Downloads this load waits for; null until a bundle turns out to be missing.
    /// </summary>
    private List<FileDownload>? _fetching;

    private void Fetch()
    {
        // Downloads are started on the first pass only; with the list filled, later steps go
        // straight to polling.
        if (_fetching is null || _fetching.Count == 0)
        {
            foreach (var record in _held)
            {
                if (record.IsOpen || _package.Bundles.LocalPath(record.Bundle) is not null) continue;
                // A synchronous load cannot wait, and without a remote or a storage there is no
                // way to download.
                if (_synchronous || _package.Remote is null || _package.Storage is null)
                {
                    FailLoad($"cannot load \"{Key}\": bundle {record.Bundle.FileName} is not on this device");
                    return;
                }
                int retries = _package.Parameters?.DownloadRetriesWhileLoading ?? 3;
                (_fetching ??= new List<FileDownload>()).Add(_package.Download(record.Bundle, retries, TimeSpan.FromSeconds(PackageDefaults.StallTimeoutSeconds)));
            }
            if (_fetching is null || _fetching.Count == 0) { _stage = Stage.Open; return; }
        }
        // Nothing is collected until the last download has ended, so one that failed early is
        // reported only after the others are done.
        foreach (var download in _fetching) if (!download.Task.IsCompleted) return;
        foreach (var download in _fetching)
        {
            string? error = _package.Collect(download);
            if (error is not null) { FailLoad($"cannot load \"{Key}\": downloading bundle {download.Bundle.FileName} failed: {error}"); return; }
        }
        _fetching.Clear();
        _stage = Stage.Open;
    }

    private bool _checking;

    private void OpenNext()
    {
        if (_opened < _held.Count)
        {
            if (!_synchronous)
            {
                // Size and hash are checked on a background task and polled here step by step;
                // Open then picks up the finished result instead of hashing on this thread.
                var check = _package.Bundles.BeginCheck(_held[_opened]);
                _checking = check is not null && !check.IsCompleted;
                if (_checking) return;
            }
            string? error = _package.Bundles.Open(_held[_opened]);
            if (error is not null) { FailLoad($"cannot load \"{Key}\": {error}"); return; }
            _opened++;
            // Opening fills the first 0.9 of the progress and leaves the rest for reading: three
            // bundles give 0.3, 0.6 and 0.9.
            Progress = 0.9f * _opened / _held.Count;
            // One bundle is opened per step, so a long dependency list is spread over several
            // steps.
            if (_opened < _held.Count) return;
        }
        _stage = Stage.Read;
        if (_synchronous) Read();
    }

    private void Read()
    {
        var asset = _asset!;
        var record = _held[^1];
        string cacheKey = AssetReaders.CacheKey(asset.Key, asset.Kind, AssetType);
        // An object kept by an earlier load under the same key and type is handed out again,
        // without reading the payload.
        if (record.TryGetObject(cacheKey, out object cachedObject)) { Finish(cachedObject); return; }
        if (!record.Toc!.TryGet(asset.Key, out var entry))
        {
            FailLoad($"asset \"{Key}\" is missing from bundle {record.Bundle.FileName}");
            return;
        }
        // Reader and cache key are chosen by the manifest's kind, so a bundle that disagrees would
        // have its payload read as the wrong type.
        if (entry.Kind != asset.Kind)
        {
            FailLoad($"asset \"{Key}\" is a {entry.Kind} in bundle {record.Bundle.FileName} but a {asset.Kind} in the manifest");
            return;
        }
        try
        {
            object value = AssetReaders.Read(asset.Key, asset.Kind, _package.Bundles.ReadPayload(record, entry), AssetType);
            record.KeepObject(cacheKey, value);
            Finish(value);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidOperationException or NotImplementedException)
        {
            FailLoad($"asset \"{Key}\" could not be loaded: {e.Message}");
        }
    }

    /// <summary>
    /// Leaves the holds in place: the bundles stay counted until Release.
    /// </summary>
    private void Finish(object value)
    {
        AssetObject = value;
        Succeed();
    }

    private void FailLoad(string error)
    {
        DropHolds();
        Fail(error);
    }

    /// <summary>
    /// Empties both lists, so a later call changes nothing; a Release after a failed load therefore
    /// does not lower the counts twice. Downloads still running are only dropped from the list, not
    /// collected.
    /// </summary>
    private void DropHolds()
    {
        if (_fetching is not null)
        {
            foreach (var download in _fetching) if (download.Task.IsCompleted) _package.Collect(download);
            _fetching.Clear();
        }
        foreach (var record in _held) BundleCache.Release(record);
        _held.Clear();
    }

    internal override void Abort(string error, PackageFailure failure)
    {
        DropHolds();
        base.Abort(error, failure);
    }
}
