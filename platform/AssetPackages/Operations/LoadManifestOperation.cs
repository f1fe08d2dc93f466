namespace AssetPackages.Operations;

/// <summary>
/// Makes the manifest of a version the active one: its signed root from the cache when it ran before, else from the
/// content server (host, web) or the build-in files (offline), and the parts it names that are not cached. The
/// signature is checked before anything is activated; on any failure the previous active manifest stays active.
/// </summary>
public sealed class LoadManifestOperation : PackageOperation, IDisposable
{
    private const long MaxSignatureBytes = 4096;

    private readonly AssetPackage _package;
    private readonly string _version;
    private readonly bool _saveVersion;
    private readonly int _timeoutSeconds;
    private CancellationTokenSource? _cancel;
    private Task<Loaded>? _work;
    private ManifestBinding? _binding;

    internal LoadManifestOperation(AssetPackage package, string version, bool saveVersion, int timeoutSeconds)
    {
        _package = package;
        _version = version;
        _saveVersion = saveVersion;
        _timeoutSeconds = timeoutSeconds;
    }

    private sealed record Loaded(PackageManifest Manifest, byte[]? RootBytes, byte[]? SignatureBytes, HashSet<ContentDigest>? CachedFiles);

    private protected override void OnStart()
    {
        if (!_package.IsInitialized) { Fail($"package \"{_package.PackageName}\" is not initialized"); return; }
        if (_package.Simulation is not null) { Succeed(); return; }
        string? problem = NameRules.Check(_version);
        if (problem is not null) { Fail($"invalid manifest: version \"{_version}\": {problem}"); return; }
        if (_package.ActiveManifest?.PackageVersion == _version)
        {
            SaveVersion();
            Succeed();
            return;
        }
        var time = _package.Time;
        _cancel = RequestTimeout.Start(_timeoutSeconds, time);
        var token = _cancel.Token;
        var storage = _package.Storage!;
        var remote = _package.Remote;
        var key = _package.PublicKey;
        string package = _package.PackageName;
        string version = _version;
        long maxManifestBytes = _package.Parameters?.MaxManifestBytes ?? PackageDefaults.MaxManifestBytes;
        var binding = _binding = new ManifestBinding(package, _package.Parameters, key, storage);
        _work = Task.Run(async () =>
        {
            // The cache is listed meanwhile, for the downloader that usually follows.
            var listing = remote is null ? null : Task.Run(storage.ReadCachedFiles, token);
            string localFolder = remote is null ? storage.BuildinFolder : storage.ManifestsFolder;
            string? storeFolder = remote is null ? null : storage.ManifestsFolder;
            string cachedRoot = Path.Combine(localFolder, PackageFiles.ManifestFileName(package, version));
            string cachedSignature = Path.Combine(localFolder, PackageFiles.SignatureFileName(package, version));
            if (remote is null || File.Exists(cachedRoot))
            {
                try
                {
                    byte[] root = await File.ReadAllBytesAsync(cachedRoot, token).ConfigureAwait(false);
                    byte[] signature = key is null ? Array.Empty<byte>() : await File.ReadAllBytesAsync(cachedSignature, token).ConfigureAwait(false);
                    // A stored root ran before (or shipped with the application): its expiry no longer matters.
                    var read = ManifestLoader.LoadRoot(root, signature, key, package, version);
                    binding.Check(read, now: null);
                    var manifest = await ManifestLoader.LoadAsync(read, localFolder, remote, time, storeFolder, token, IndexOf(root)).ConfigureAwait(false);
                    return new Loaded(manifest, null, null, await Listed().ConfigureAwait(false));
                }
                catch (Exception e) when (remote is not null && e is IOException or ManifestFormatException)
                {
                    // A stored copy that no longer checks out is fetched again.
                    _package.Runtime.Log.Warning($"package \"{package}\": the stored manifest of version {version} is not usable ({e.Message}); fetching it again");
                }
            }
            // The root and its signature side by side; nothing of the root is used before the signature is checked.
            var fetchingRoot = RemoteFetch.GetAsync(remote!, PackageFiles.ManifestFileName(package, version), false, time, maxManifestBytes, token);
            var fetchingSignature = RemoteFetch.GetAsync(remote!, PackageFiles.SignatureFileName(package, version), false, time, MaxSignatureBytes, token);
            await ((Task)Task.WhenAll(fetchingRoot, fetchingSignature)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            byte[] fetched = await fetchingRoot.ConfigureAwait(false);
            byte[] fetchedSignature = await fetchingSignature.ConfigureAwait(false);
            var fetchedRoot = ManifestLoader.LoadRoot(fetched, fetchedSignature, key, package, version);
            binding.Check(fetchedRoot, now: time.GetUtcNow());
            var loaded = await ManifestLoader.LoadAsync(fetchedRoot, localFolder, remote, time, storeFolder, token, IndexOf(fetched)).ConfigureAwait(false);
            return new Loaded(loaded, fetched, fetchedSignature, await Listed().ConfigureAwait(false));

            // Kept in the cache only (not for build-in files).
            ManifestLoader.LocalIndex? IndexOf(byte[] root) => remote is null ? null : ManifestLoader.LocalIndex.Of(storage.CachedIndexPath(version), root);

            async Task<HashSet<ContentDigest>?> Listed()
            {
                if (listing is null) return null;
                try { return await listing.ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            }
        });
    }

    internal override bool IsBusy => false;

    internal override void Step()
    {
        if (_work is null || !_work.IsCompleted) return;
        if (!_work.IsCompletedSuccessfully)
        {
            var failure = _work.Exception?.InnerException;
            if (failure is OperationCanceledException || _work.IsCanceled)
                Fail($"the manifest request of package \"{_package.PackageName}\" for version {_version} timed out after {_timeoutSeconds} seconds");
            else if (failure is ManifestFormatException)
                Fail($"invalid manifest of package \"{_package.PackageName}\" version {_version}: {failure.Message}");
            else
                Fail($"the manifest of package \"{_package.PackageName}\" version {_version} could not be loaded: {failure?.Message}");
            return;
        }
        var loaded = _work.Result;
        if (loaded.RootBytes is not null && _package.Storage is { } storage)
        {
            try
            {
                PackageStorage.WriteAtomically(storage.CachedManifestPath(_version), loaded.RootBytes);
                PackageStorage.WriteAtomically(storage.CachedSignaturePath(_version), loaded.SignatureBytes!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept only to start from next time: this run has it in memory.
                _package.Runtime.Log.Warning($"package \"{_package.PackageName}\": the manifest of version {_version} could not be stored ({Engine.StorageFailure.Describe(e)}); it is fetched again next time");
            }
        }
        SaveVersion();
        if (loaded.CachedFiles is not null) _package.UseCachedFiles(loaded.CachedFiles);
        _package.Activate(loaded.Manifest);
        _binding?.Record(loaded.Manifest.Target!);
        Succeed();
    }

    /// <summary>
    /// Stores the version as the one to start from next time, unless the stored file says so already. A disk that
    /// refuses it costs only that: the next start begins from the version stored before, with a warning now.
    /// </summary>
    private void SaveVersion()
    {
        if (!_saveVersion || _package.Remote is null || _package.Storage is not { } storage) return;
        byte[] content = VersionFile.Write(_version);
        try
        {
            if (Engine.AtomicFile.HoldsExactly(storage.StoredVersionPath, content)) return;
            PackageStorage.WriteAtomically(storage.StoredVersionPath, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _package.Runtime.Log.Warning($"package \"{_package.PackageName}\": the version {_version} could not be stored ({Engine.StorageFailure.Describe(e)}); the next start begins from the version stored before");
        }
    }

    internal override void Abort(string error, PackageFailure failure)
    {
        _cancel?.Cancel();
        base.Abort(error, failure);
    }

    private protected override void ReleaseBackgroundWork() => RequestTimeout.Release(ref _cancel, _work);

    /// <summary>Releases the request's time-out (done by itself once the operation completes).</summary>
    public void Dispose() => ReleaseBackgroundWork();
}
