using System.Security.Cryptography;
using AssetPackages.Transfer;

namespace AssetPackages.Runtime;

/// <summary>
/// One resource package: its play mode and services, the active manifest, the cache, the downloads and the
/// loaded bundles. Created through <see cref="AssetPackageManager.CreatePackage"/>; used on the main thread.
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<ContentDigest, FileDownload> _downloads = new();
    // The latest transfer of each file that may still run, shared or stopped; a new transfer of the file starts
    // after it, so two transfers never hold one part. Locked with _downloads.
    private readonly Dictionary<ContentDigest, FileDownload> _transfers = new();
    private bool _accepting;
    private HashSet<ContentDigest>? _cachedFiles;
    private bool _listingFresh;
    private readonly HashSet<ContentDigest> _verified = new();
    private readonly SortedSet<string> _damaged = new(StringComparer.Ordinal);
    // Which chunks the cached bundles hold: one per package, read and replaced only under the _downloads lock (the
    // downloader's workers reach it too); the index itself is thread-safe.
    private ChunkIndex? _chunkIndex;
    private (PackageManifest Manifest, int Bytes)? _blockBytes;
    // The chunk dictionary being loaded or loaded, shared by the downloads; a failed load is tried afresh.
    private readonly object _dictionaryLock = new();
    private Task<byte[]>? _dictionary;
    private string? _dictionaryName;
    private ECDsa? _publicKey;

    internal AssetPackage(string packageName, PlayerPackages runtime)
    {
        PackageName = packageName;
        Runtime = runtime;
        Time = runtime.Player.Time;
        Transfers = new TransferControls(Time);
        Bundles = new BundleCache(this);
    }

    public string PackageName { get; }

    /// <summary>The rate limit and the pause gate of this package's transfers (downloads and the loads that fetch).</summary>
    public TransferControls Transfers { get; }

    /// <summary>The manager's state of the player the package belongs to: its scheduler, log and folders.</summary>
    internal PlayerPackages Runtime { get; }

    /// <summary>The player the package belongs to.</summary>
    public Engine.EnginePlayer Player => Runtime.Player;

    /// <summary>The clock of the player the package belongs to: its request time-outs, download stalls and rate limit.</summary>
    internal TimeProvider Time { get; }

    /// <summary>The play mode of the last initialization, or null before one.</summary>
    public PackagePlayMode? PlayMode => Parameters?.PlayMode;

    public OperationStatus InitializeStatus { get; private set; }

    public bool IsInitialized => InitializeStatus == OperationStatus.Succeeded;

    /// <summary>The manifest that loads and downloads work from; null until one is loaded.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The version of the active manifest, or null.</summary>
    public string? ActiveVersion => Simulation is not null ? SimulatedVersion : ActiveManifest?.PackageVersion;

    /// <summary>The version name that simulated packages report.</summary>
    public const string SimulatedVersion = "Simulate";

    internal InitializeParameters? Parameters { get; private set; }
    internal PackageStorage? Storage { get; private set; }
    internal SimulatedContent? Simulation { get; private set; }
    internal IBundleDecoder? Decoder { get; private set; }
    internal IBuildinFileQuery? BuildinQuery { get; private set; }
    internal IDeliveredFileQuery? DeliveredQuery { get; private set; }
    internal IRemoteAddresses? Remote { get; private set; }
    internal ECDsa? PublicKey => _publicKey;
    /// <summary>The facts of the last full look at the cache (null without a lasting cache).</summary>
    internal CacheState? CacheState { get; private set; }
    internal BundleCache Bundles { get; }
    internal bool IsDestroyed { get; private set; }
    private InitializePackageOperation? _initializing;

    /// <summary>Initializes the package for a play mode. After a failed initialization the failed state is discarded first.</summary>
    public InitializePackageOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var operation = new InitializePackageOperation(this, parameters);
        operation.Start(Runtime);
        return operation;
    }

    /// <summary>Asks where the package's newest version is (the content server's version file in host and web mode).</summary>
    public FetchVersionOperation FetchNewestVersionAsync(bool appendTime = true, int timeoutSeconds = 60)
    {
        var operation = new FetchVersionOperation(this, appendTime, timeoutSeconds);
        operation.Start(Runtime);
        return operation;
    }

    /// <summary>Loads the manifest of <paramref name="version"/>, checks its signature and makes it the active one.</summary>
    public LoadManifestOperation LoadManifestAsync(string version, bool saveVersion = true, int timeoutSeconds = 60)
    {
        var operation = new LoadManifestOperation(this, version, saveVersion, timeoutSeconds);
        operation.Start(Runtime);
        return operation;
    }

    /// <summary>A downloader for every file of the active manifest that is neither cached, build-in nor delivered.</summary>
    public PackageDownloader CreateDownloader(int maxConcurrent, int furtherAttempts, int stallTimeoutSeconds = PackageDefaults.StallTimeoutSeconds)
    {
        var files = new List<ManifestBundle>();
        if (IsInitialized && Simulation is null && ActiveManifest is not null && Remote is not null && Storage is not null)
        {
            // The first downloader after a manifest update uses the listing taken beside it; others list anew
            // (a download stopped by a failure may still have finished its file).
            // A start where every bundle was cached and no file came or went since looks at neither the cache nor the
            // whole manifest.
            var state = CacheState;
            string version = ActiveManifest.PackageVersion;
            if (state is null || !state.IsComplete(version))
            {
                long before = CacheState.Time(Storage.BundlesFolder);
                if (_cachedFiles is null || !_listingFresh) RefreshCachedFiles();
                _listingFresh = false;
                var seen = new HashSet<ContentDigest>();
                foreach (var bundle in ActiveManifest.Bundles)
                {
                    if (IsCached(bundle) || IsBuildin(bundle.FileName) || IsDelivered(bundle.FileName)) continue;
                    if (seen.Add(bundle.Hash)) files.Add(bundle);
                }
                if (files.Count == 0) state?.NoteComplete(version, before);
            }
            // Only a download reads the chunk index: a start with everything cached does not pay for it.
            if (!Storage.IsSession && files.Exists(b => b.Chunks is not null)) IndexLocalChunks();
        }
        return new PackageDownloader(this, files, maxConcurrent, furtherAttempts, TimeSpan.FromSeconds(Math.Max(1, stallTimeoutSeconds)));
    }

    /// <summary>Brings the index of the chunks the cached bundles hold in line with the cache.</summary>
    private void IndexLocalChunks()
    {
        ChunkIndexOrNull?.Save();
        var index = ChunkIndex.Load(Storage!, _cachedFiles!, ActiveManifest);
        lock (_downloads) _chunkIndex = index;
        if (index.RecutCount > 0) Runtime.Log.Warning($"package \"{PackageName}\": {index.RecutCount} cached bundles were indexed anew");
    }

    /// <summary>What fetching a bundle costs: the stored bytes of the chunks no cached bundle holds, or the whole file.</summary>
    internal long FetchBytes(ManifestBundle bundle) =>
        bundle.Chunks is null || ChunkIndexOrNull is not { } index || Storage!.IsSession ? bundle.Size : ChunkedBundleDownload.FetchBytes(bundle, index);

    private ChunkIndex? ChunkIndexOrNull
    {
        get { lock (_downloads) return _chunkIndex; }
    }

    /// <summary>The bytes of the dictionary the manifest's compressed chunks need (from the cache, else fetched once).</summary>
    internal Task<byte[]> ChunkDictionaryAsync(ChunkDictionaryEntry dictionary, PackageStorage storage, IRemoteAddresses remote, TimeProvider time)
    {
        lock (_dictionaryLock)
        {
            if (_dictionary is not null && _dictionaryName == dictionary.Name && !_dictionary.IsFaulted && !_dictionary.IsCanceled) return _dictionary;
            _dictionaryName = dictionary.Name;
            return _dictionary = Task.Run(() => ChunkDictionaryFile.LoadAsync(dictionary, storage, remote, time));
        }
    }

    /// <summary>What fetching the manifest's chunk dictionary costs: its size unless it is cached.</summary>
    internal long DictionaryFetchBytes() =>
        ActiveManifest?.Dictionary is { } dictionary && Storage is { IsSession: false } storage && !ChunkDictionaryFile.IsCached(storage, dictionary) ? dictionary.Size : 0;

    /// <summary>Keeps the chunk index for the next run (after a download, a clean-up, at shut-down).</summary>
    internal void SaveChunkIndex() => ChunkIndexOrNull?.Save();

    /// <summary>Drops the index entries of bundles the clean-up removed.</summary>
    internal void PruneChunkIndex()
    {
        if (ChunkIndexOrNull is not { } index) return;
        index.RemoveMissing();
        index.Save();
    }

    /// <summary>Removes cached files that the active manifest does not name (and unfinished downloads of such files).</summary>
    public PruneCacheOperation PruneCacheAsync()
    {
        var operation = new PruneCacheOperation(this);
        operation.Start(Runtime);
        return operation;
    }

    /// <summary>Checks every cached file of the active manifest (size and hash); with <paramref name="repair"/> damaged ones are removed so the next downloader fetches them.</summary>
    public VerifyCacheOperation VerifyCacheAsync(bool repair)
    {
        var operation = new VerifyCacheOperation(this, repair);
        operation.Start(Runtime);
        return operation;
    }

    /// <summary>
    /// File names of cached files that failed their check when a load opened them on this run (each was removed,
    /// so a downloader fetches it again); a file leaves the list once it is cached again.
    /// </summary>
    public IReadOnlyCollection<string> DamagedFiles => _damaged;

    /// <summary>Free bytes of the volume that holds the package's cache, or null when unknown (or nothing is cached).</summary>
    public long? FreeCacheSpace() => Storage is null ? null : DiskSpace.FreeBytes(Storage.CacheFolder);

    /// <summary>Where the cached copy of a bundle lies, or null when it is not cached.</summary>
    public string? CachedFilePath(string bundleFileName)
    {
        if (Storage is null || ActiveManifest is null || !ActiveManifest.TryGetBundle(bundleFileName, out var bundle)) return null;
        string path = Storage.CachedBundlePath(bundle);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Loads an asset now; the handle is complete on return (failed when its bundle needs a download).</summary>
    public AssetHandle LoadAsset<T>(string key) where T : class => LoadAsset(key, typeof(T));

    public AssetHandle LoadAsset(string key, Type assetType)
    {
        var handle = new AssetHandle(this, key, assetType, synchronous: true);
        handle.RunNow();
        return handle;
    }

    /// <summary>Starts loading an asset; the handle completes in a later frame update.</summary>
    public AssetHandle LoadAssetAsync<T>(string key, int priority = 0) where T : class => LoadAssetAsync(key, typeof(T), priority);

    public AssetHandle LoadAssetAsync(string key, Type assetType, int priority = 0)
    {
        var handle = new AssetHandle(this, key, assetType, synchronous: false) { Priority = priority };
        handle.Start(Runtime);
        return handle;
    }

    /// <summary>Starts loading a scene of the package; it becomes active once loaded unless activation is suspended.</summary>
    public SceneHandle LoadSceneAsync(string key, Engine.SceneLoadMode mode = Engine.SceneLoadMode.Single, bool suspendActivation = false, int priority = 100)
    {
        var handle = new SceneHandle(this, key, mode, suspendActivation, priority);
        handle.Start(Runtime);
        return handle;
    }

    internal List<SceneHandle> ActiveScenes { get; } = new();

    /// <summary>Whether the active manifest (or simulated build) has an asset of that key.</summary>
    public bool Contains(string key)
    {
        if (Simulation is { } simulation) return simulation.TryGet(key, out _, out _);
        return ActiveManifest is { } manifest && manifest.TryGetAsset(key, out _);
    }

    /// <summary>
    /// Starts the check (size and hash, on a background task) of the stored file of the bundle that holds the asset
    /// <paramref name="key"/> under the active manifest, so that a load of it soon after finds the check done
    /// instead of waiting for it. A key the manifest does not hold, or a bundle not on this device, is passed over.
    /// The check belongs to the bundle's hash: when a later manifest names another bundle for the key, it is unused.
    /// </summary>
    public void CheckAhead(string key)
    {
        if (Simulation is not null || ActiveManifest is not { } manifest) return;
        if (manifest.TryGetAsset(key, out var asset) && manifest.TryGetBundle(asset.Bundle, out var bundle))
            Bundles.BeginCheck(bundle);
    }

    /// <summary>Unloads every bundle (and its loaded assets) that no handle holds any more.</summary>
    public void UnloadUnusedAssets() => Bundles.UnloadUnused();

    // ---- inner workings used by the operations ----

    internal bool TryBeginInitialize(InitializePackageOperation operation, out string error)
    {
        if (IsDestroyed) { error = "the package was destroyed"; return false; }
        if (InitializeStatus == OperationStatus.Succeeded) { error = $"package \"{PackageName}\" is initialized already"; return false; }
        if (InitializeStatus == OperationStatus.Processing) { error = $"package \"{PackageName}\" is being initialized"; return false; }
        DiscardState();
        _initializing = operation;
        InitializeStatus = OperationStatus.Processing;
        error = "";
        return true;
    }

    internal void SetServices(InitializeParameters parameters, PackageStorage? storage, ECDsa? publicKey,
        IBundleDecoder? decoder, IBuildinFileQuery? buildin, IDeliveredFileQuery? delivered, IRemoteAddresses? remote)
    {
        Parameters = parameters;
        Storage = storage;
        _publicKey = publicKey;
        Decoder = decoder;
        BuildinQuery = buildin;
        DeliveredQuery = delivered;
        Remote = remote;
        CacheState = storage is { IsSession: false } && remote is not null ? CacheState.Load(storage) : null;
        lock (_downloads) _accepting = storage is not null && remote is not null;
    }

    internal void SetSimulation(SimulatedContent simulation) => Simulation = simulation;

    internal void EndInitialize(InitializePackageOperation operation, bool succeeded)
    {
        if (_initializing != operation) return;
        _initializing = null;
        InitializeStatus = succeeded ? OperationStatus.Succeeded : OperationStatus.Failed;
    }

    /// <summary>Drops everything a failed initialization left behind.</summary>
    private void DiscardState()
    {
        StopTransfers();
        ChunkIndexOrNull?.Save();
        lock (_downloads) _chunkIndex = null;
        lock (_dictionaryLock) { _dictionary = null; _dictionaryName = null; }
        Bundles.Clear();
        ActiveManifest = null;
        Simulation = null;
        _cachedFiles = null;
        _verified.Clear();
        _damaged.Clear();
        _publicKey?.Dispose();
        _publicKey = null;
        Storage?.DeleteIfSession();
        Storage = null;
        CacheState = null;
        Parameters = null;
        Decoder = null;
        BuildinQuery = null;
        DeliveredQuery = null;
        Remote = null;
        InitializeStatus = OperationStatus.None;
    }

    internal void Activate(PackageManifest manifest)
    {
        ActiveManifest = manifest;
    }

    internal void RefreshCachedFiles() => _cachedFiles = Storage?.ReadCachedFiles() ?? new HashSet<ContentDigest>();

    /// <summary>Takes a listing of the cache made on a background task, keeping what was noted since.</summary>
    internal void UseCachedFiles(HashSet<ContentDigest> listing)
    {
        if (_cachedFiles is not null) listing.UnionWith(_cachedFiles);
        _cachedFiles = listing;
        _listingFresh = true;
    }

    /// <summary>Whether the bundle's verified copy is in the cache: from the listing when one is held, else by its file alone.</summary>
    internal bool IsCached(ManifestBundle bundle) =>
        _cachedFiles is not null ? _cachedFiles.Contains(bundle.Hash) : Storage is not null && File.Exists(Storage.CachedBundlePath(bundle));

    internal void ForgetCached(ManifestBundle bundle)
    {
        _cachedFiles?.Remove(bundle.Hash);
        _verified.Remove(bundle.Hash);
    }

    internal void NoteDamaged(ManifestBundle bundle) => _damaged.Add(bundle.FileName);

    internal void NoteCached(ManifestBundle bundle)
    {
        _damaged.Remove(bundle.FileName);
        _cachedFiles?.Add(bundle.Hash);
        _verified.Add(bundle.Hash);
    }

    internal bool IsVerified(ManifestBundle bundle) => _verified.Contains(bundle.Hash);

    internal void NoteVerified(ManifestBundle bundle) => _verified.Add(bundle.Hash);

    internal bool IsBuildin(string fileName)
    {
        if (BuildinQuery is null) return false;
        try { return BuildinQuery.IsBuildin(PackageName, fileName); }
        catch (Exception e)
        {
            Runtime.Log.Warning($"build-in query for {fileName} failed: {e.Message}");
            return false;
        }
    }

    internal bool IsDelivered(string fileName)
    {
        if (DeliveredQuery is null) return false;
        try { return DeliveredQuery.IsDelivered(PackageName, fileName); }
        catch (Exception e)
        {
            Runtime.Log.Warning($"delivery query for {fileName} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The running or a new download of a bundle; one per file however many ask for it.</summary>
    /// <remarks>Also called by the downloader's workers off the main thread; the list of downloads is locked.</remarks>
    /// <param name="requests">Shared by the downloads of one downloader: at most that many requests at once.</param>
    /// <summary>Whether a download of <paramref name="bundle"/> builds it from chunks (a folder for this run only holds nothing to build from).</summary>
    internal static bool AssemblesFromChunks(ManifestBundle bundle, PackageStorage storage) => bundle.Chunks is not null && !storage.IsSession;

    internal FileDownload Download(ManifestBundle bundle, int furtherAttempts, TimeSpan stallTimeout)
    {
        lock (_downloads)
        {
            var storage = Storage;
            var remote = Remote;
            if (!_accepting || storage is null || remote is null)
            {
                // Shut down (or being initialized again): a late worker of a stopped downloader writes nothing.
                return FileDownload.Refused(bundle, IsDestroyed ? "the package was destroyed" : $"package \"{PackageName}\" cannot download files");
            }
            if (_downloads.TryGetValue(bundle.Hash, out var running))
            {
                // A running or finished download is shared; one that was stopped or failed is started afresh.
                bool failed = running.Task.IsCompleted && (!running.Task.IsCompletedSuccessfully || running.Task.Result is not null);
                if (!running.IsCancelled && !failed) return running;
                _downloads.Remove(bundle.Hash);
            }
            var time = Time;
            var policy = new AttemptPolicy(remote, furtherAttempts, stallTimeout, time, Transfers, Parameters?.DownloadMinimumThroughput ?? default);
            FileDownload download;
            // A folder for this run only holds nothing to build from, and a server that ignores ranges serves whole files only.
            if (AssemblesFromChunks(bundle, storage) && !Transfers.RangesIgnored)
            {
                // Made by the downloader on the main thread; else here, from a listing of its own (the package's is the main thread's).
                var index = _chunkIndex ??= ChunkIndex.Load(storage, storage.ReadCachedFiles(), ActiveManifest);
                var dictionary = bundle.Dictionary;
                Func<Task<byte[]>>? loadDictionary = dictionary is null ? null : () => ChunkDictionaryAsync(dictionary, storage, remote, time);
                download = new FileDownload(bundle, storage, policy, index, loadDictionary);
            }
            else download = new FileDownload(bundle, storage, policy);
            _downloads.Add(bundle.Hash, download);
            _transfers[bundle.Hash] = download;
            download.Start();
            return download;
        }
    }

    /// <summary>
    /// The block size by which the active version's packs are asked (<see cref="RangePlan.BlockBytesFor"/> of the bytes of
    /// its bundles built from chunks), worked out once per manifest. Called under the downloads lock.
    /// </summary>
    private int BlockBytes()
    {
        if (ActiveManifest is not { } manifest) return RangePlan.MaxBlockBytes;
        if (_blockBytes is not { } known || known.Manifest != manifest)
            _blockBytes = known = (manifest, RangePlan.BlockBytesFor(manifest.Bundles.Where(b => b.Chunks is not null).Sum(b => b.Size)));
        return known.Bytes;
    }

    /// <summary>
    /// Plans the download of <paramref name="files"/> by bytes (<see cref="SharedRange.Plan"/>): the runs of the packs
    /// that bring the chunks of many bundles, and the bundles to be fetched on their own. A bundle already downloading
    /// (a load asked for it), and every bundle when the package cannot share ranges, goes on its own.
    /// </summary>
    internal (List<ManifestBundle> Alone, List<SharedRange> Runs) PlanDownloads(IReadOnlyList<ManifestBundle> files, int furtherAttempts, TimeSpan stallTimeout)
    {
        lock (_downloads)
        {
            var storage = Storage;
            var remote = Remote;
            if (!_accepting || storage is null || storage.IsSession || remote is null || Transfers.RangesIgnored || _chunkIndex is not { } index)
                return ([.. files], []);
            var alone = new List<ManifestBundle>();
            var free = new List<ManifestBundle>();
            foreach (var file in files) (IsRunning(file) || file.Chunks is null ? alone : free).Add(file);
            var time = Time;
            var policy = new AttemptPolicy(remote, furtherAttempts, stallTimeout, time, Transfers, Parameters?.DownloadMinimumThroughput ?? default);
            // One loader per dictionary, shared by every bundle that needs it.
            var loaders = new Dictionary<ChunkDictionaryEntry, Func<Task<byte[]>>>();
            var (apart, runs) = SharedRange.Plan(free, BlockBytes(), storage, index, policy,
                bundle => bundle.Dictionary is not { } dictionary ? null
                    : loaders.TryGetValue(dictionary, out var loader) ? loader
                    : loaders[dictionary] = () => ChunkDictionaryAsync(dictionary, storage, remote, time));
            alone.AddRange(apart);
            return (alone, runs);
        }
    }

    /// <summary>
    /// The transfers of the bundles <paramref name="run"/> carries that no earlier run started: each waits for the runs
    /// that bring its chunks. A bundle meanwhile downloading on its own (a load asked for it) keeps that transfer.
    /// </summary>
    internal List<FileDownload> BeginCarried(SharedRange run)
    {
        var begun = new List<FileDownload>();
        lock (_downloads)
        {
            foreach (var carried in run.Carried)
            {
                if (!carried.TryBegin()) continue;
                var bundle = carried.Bundle;
                if (!_accepting || Storage is not { } storage)
                {
                    carried.Leave();
                    begun.Add(FileDownload.Refused(bundle, IsDestroyed ? "the package was destroyed" : $"package \"{PackageName}\" cannot download files"));
                    continue;
                }
                if (IsRunning(bundle))
                {
                    carried.Leave();
                    begun.Add(_downloads[bundle.Hash]);
                    continue;
                }
                var download = new FileDownload(carried, storage, run.Policy);
                _downloads[bundle.Hash] = download;
                _transfers[bundle.Hash] = download;
                download.Start();
                begun.Add(download);
            }
        }
        return begun;
    }

    /// <summary>Whether a transfer of <paramref name="bundle"/> runs or has finished it (under the downloads lock).</summary>
    private bool IsRunning(ManifestBundle bundle) =>
        _downloads.TryGetValue(bundle.Hash, out var download) && !download.IsCancelled
        && !(download.Task.IsCompleted && (!download.Task.IsCompletedSuccessfully || download.Task.Result is not null));

    /// <summary>
    /// Stops every transfer without waiting for it: nothing of this package starts a transfer any more, and a later
    /// transfer of the same file (of any package) waits for a stopped one to close its part before it resumes it.
    /// </summary>
    private void StopTransfers()
    {
        int closing = 0;
        lock (_downloads)
        {
            _accepting = false;
            foreach (var download in _downloads.Values) download.Cancel();
            _downloads.Clear();
            foreach (var transfer in _transfers.Values)
            {
                transfer.Cancel();
                if (!transfer.Task.IsCompleted) closing++;
            }
            _transfers.Clear();
        }
        if (closing > 0)
            Runtime.Log.Info($"package \"{PackageName}\": {closing} stopped downloads are closing their files");
    }

    /// <summary>Takes in a finished download (on the main thread); null on success, else the reason.</summary>
    internal string? Collect(FileDownload download)
    {
        Forget(download);
        string? error = download.Task.Result;
        if (error is null) NoteCached(download.Bundle);
        return error;
    }

    /// <summary>Stops a download nobody waits for any more and forgets it, so a later request starts afresh.</summary>
    internal void Abandon(FileDownload download)
    {
        download.Cancel();
        Forget(download);
    }

    private void Forget(FileDownload download)
    {
        lock (_downloads)
        {
            var hash = download.Bundle.Hash;
            if (_downloads.TryGetValue(hash, out var current) && current == download) _downloads.Remove(hash);
            // A stopped transfer that still runs stays known until a later transfer of its file has waited for it.
            if (download.Task.IsCompleted && _transfers.TryGetValue(hash, out var latest) && latest == download) _transfers.Remove(hash);
        }
    }

    internal bool IsDownloading(ManifestBundle bundle)
    {
        lock (_downloads) return _downloads.ContainsKey(bundle.Hash);
    }

    internal void Destroy()
    {
        DiscardState();
        Transfers.Dispose();
        IsDestroyed = true;
    }
}
