/*
 * Prepares a package for use, in a single Step once OnStart has claimed the package. Run validates
 * the parameters, picks the folders, hands the services to the package and then tries to activate
 * a local manifest. Expected problems travel as exceptions from Run to Step, which ends the claim
 * and fails the operation. Outside offline mode initialization can succeed with no active
 * manifest, leaving LoadManifestOperation to supply one.
 */
using System.Security.Cryptography;

namespace AssetPackages.Operations;

/// <summary>
/// Initializes a package for its play mode: checks the services, prepares the cache, and activates the manifest
/// found locally (the stored version's manifest in the cache, else the build-in one) when there is one.
/// </summary>
public sealed class InitializePackageOperation : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly InitializeParameters _parameters;
    /// <summary>
    /// True only once the package has accepted this operation. Step and Abort test it, so a refused
    /// operation never calls EndInitialize for a claim it does not hold.
    /// </summary>
    private bool _begun;

    internal InitializePackageOperation(AssetPackage package, InitializeParameters parameters)
    {
        _package = package;
        _parameters = parameters;
    }

    private protected override void OnStart()
    {
        if (!_package.TryBeginInitialize(this, out string error)) Fail(error);
        else _begun = true;
    }

    internal override void Step()
    {
        // A refused start has already failed in OnStart, so there is nothing to run.
        if (!_begun || IsDone) return;
        try
        {
            Run();
        }
        catch (Exception e) when (e is InitializeFailure or IOException or UnauthorizedAccessException or ManifestFormatException)
        {
            // The claim is ended before the operation reports its result, here and on success. The
            // failure kind comes from the inner exception when there is one: a cache folder that
            // cannot be created arrives as an InitializeFailure wrapping the IOException, and the
            // latter tells what went wrong with the storage.
            _package.EndInitialize(this, false);
            Fail($"initializing package \"{_package.PackageName}\" failed: {e.Message}", StorageFailureKind.Of(e.InnerException ?? e));
            return;
        }
        _package.EndInitialize(this, true);
        Succeed();
    }

    internal override void Abort(string error, PackageFailure failure)
    {
        if (_begun) _package.EndInitialize(this, false);
        base.Abort(error, failure);
    }

    private void Run()
    {
        var log = _package.Runtime.Log;
        // Simulation needs no storage, key, decoder or remote, so they are set to null and the
        // rest of the method is skipped. Other operations recognise this case by a non-null
        // Simulation.
        if (_parameters is EditorSimulationParameters simulation)
        {
            if (!File.Exists(simulation.SimulatedManifestPath)) throw new InitializeFailure($"the simulated manifest {simulation.SimulatedManifestPath} does not exist");
            _package.SetServices(_parameters, null, null, null, null, null, null);
            _package.SetSimulation(SimulatedContent.Read(simulation.SimulatedManifestPath, _package.PackageName));
            return;
        }

        IBundleDecoder? decoder;
        IBuildinFileQuery? buildin = null;
        IDeliveredFileQuery? delivered = null;
        IRemoteAddresses? remote = null;
        // Offline leaves remote null, and the steps below rely on that: a key becomes optional and
        // no cache folders are created.
        switch (_parameters)
        {
            case OfflineParameters offline:
                decoder = offline.BundleDecoder;
                break;
            case HostParameters host:
                decoder = host.BundleDecoder;
                buildin = host.BuildinFileQuery;
                delivered = host.DeliveredFileQuery;
                remote = host.RemoteAddresses ?? throw new InitializeFailure("host mode needs remote addresses");
                break;
            case WebParameters web:
                decoder = web.BundleDecoder;
                buildin = web.BuildinFileQuery;
                remote = web.RemoteAddresses ?? throw new InitializeFailure("web mode needs remote addresses");
                break;
            default:
                throw new InitializeFailure("unknown play mode parameters " + _parameters.GetType().Name);
        }

        ECDsa? key = null;
        // A missing or empty key is accepted only without a remote. ReadLocal then passes an empty
        // signature along with the null key.
        if (_parameters.ManifestPublicKeyPem is { Length: > 0 } pem)
        {
            try { key = ManifestSignature.ImportKeyPem(pem); }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                throw new InitializeFailure("the manifest public key is not a usable P-256 PEM key: " + e.Message);
            }
        }
        else if (remote is not null)
        {
            throw new InitializeFailure("no manifest public key is configured, so downloaded manifests could not be checked");
        }

        string buildinFolder = Path.Combine(_package.Runtime.ResolveStreamingDataPath(),
            _parameters.BuildinRootFolder ?? PackageDefaults.BuildinRootFolder, _package.PackageName);
        // A session cache is used for web mode, or when the runtime has caching off, and
        // CacheRootFolder is then ignored. Its folder name joins the process id and a new GUID,
        // for example 4120-<guid>, so two initializations do not share a folder even within one
        // process.
        bool session = _parameters.PlayMode == PackagePlayMode.Web || !_package.Runtime.CacheEnabled;
        if (session) PackageStorage.RemoveStaleSessions();
        string cacheFolder = session
            ? Path.Combine(PackageStorage.SessionRoot, $"{Environment.ProcessId}-{Guid.NewGuid():N}", _package.PackageName)
            : Path.Combine(_parameters.CacheRootFolder ?? Path.Combine(_package.Runtime.ResolvePersistentDataPath(), PackageDefaults.CacheFolderName), _package.PackageName);
        var storage = new PackageStorage(_package.PackageName, cacheFolder, buildinFolder, session) { Log = _package.Runtime.Log };
        // Must come before ReadLocal, which gives the package's Storage to the binding check.
        _package.SetServices(_parameters, storage, key, decoder, buildin, delivered, remote);

        if (remote is not null)
        {
            try { storage.CreateFolders(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The cause is passed along so that Step can classify the storage error.
                throw new InitializeFailure($"cannot create the cache folder {cacheFolder}: {Engine.StorageFailure.Describe(e)}", e);
            }
        }

        // Host mode prefers the version stored by an earlier run. An unparsable version file is
        // raised as a ManifestFormatException so that it takes the same way out as a bad manifest:
        // a warning, then on to the build-in files below.
        if (_parameters.PlayMode == PackagePlayMode.Host && File.Exists(storage.StoredVersionPath))
        {
            try
            {
                if (!VersionFile.TryParse(File.ReadAllBytes(storage.StoredVersionPath), out string stored, out string error))
                    throw new ManifestFormatException(error);
                _package.Activate(ReadLocal(storage.ManifestsFolder, key, stored, storage.CachedIndexPath(stored)));
                return;
            }
            catch (Exception e) when (e is IOException or ManifestFormatException)
            {
                log.Warning($"package \"{_package.PackageName}\": the stored manifest is not usable ({e.Message}); it will be fetched again");
            }
        }

        string buildinVersionPath = Path.Combine(buildinFolder, PackageFiles.VersionFileName(_package.PackageName));
        if (!File.Exists(buildinVersionPath))
        {
            // Offline has no other source, so a missing file is fatal. With a remote,
            // initialization succeeds without an active manifest.
            if (_parameters.PlayMode == PackagePlayMode.Offline) throw new InitializeFailure("no build-in version file at " + buildinVersionPath);
            return;
        }
        if (!VersionFile.TryParse(File.ReadAllBytes(buildinVersionPath), out string version, out string versionError))
            throw new InitializeFailure("the build-in version file is not usable: " + versionError);
        // The play mode test applies to both exception types. Offline, the exception passes
        // through to Step and fails the initialization; in host and web mode it becomes a warning
        // and no manifest is active yet.
        try
        {
            _package.Activate(ReadLocal(buildinFolder, key, version, null));
        }
        catch (Exception e) when (e is IOException or ManifestFormatException && _parameters.PlayMode != PackagePlayMode.Offline)
        {
            log.Warning($"package \"{_package.PackageName}\": the build-in manifest is not usable ({e.Message})");
        }
    }

    /// <summary>
    /// The manifest of <paramref name="version"/> from a local folder (the cache's manifests, or the build-in files): a
    /// root that ran before or shipped with the application, so it is held to the binding but not to its expiry, and a
    /// cached game starts without a network. A cached one opens through its local index (<paramref name="indexPath"/>).
    /// </summary>
    private PackageManifest ReadLocal(string folder, ECDsa? key, string version, string? indexPath)
    {
        byte[] root = File.ReadAllBytes(Path.Combine(folder, PackageFiles.ManifestFileName(_package.PackageName, version)));
        // The key can be null only in offline mode, since Run refuses a remote without one; the
        // signature file is then not read.
        byte[] signature = key is null ? Array.Empty<byte>() : File.ReadAllBytes(Path.Combine(folder, PackageFiles.SignatureFileName(_package.PackageName, version)));
        // The root is loaded and checked against the binding before the rest of the manifest is
        // opened, so a root that fails either step throws and nothing gets activated.
        var read = ManifestLoader.LoadRoot(root, signature, key, _package.PackageName, version);
        new ManifestBinding(_package.PackageName, _parameters, key, _package.Storage).Check(read, now: null);
        // A null index path marks the build-in folder, which is loaded directly. The cached case
        // ties its index to the root bytes just read.
        return indexPath is null ? ManifestLoader.LoadLocal(read, folder) : ManifestLoader.OpenCached(read, folder, ManifestLoader.LocalIndex.Of(indexPath, root));
    }

    /// <summary>
    /// Carries an expected failure from Run to the filter in Step; an exception type not listed
    /// there would escape Step and leave the claim open.
    /// </summary>
    private sealed class InitializeFailure(string message, Exception? cause = null) : Exception(message, cause);
}
