/*
 * Obtains a package's version string and publishes it through PackageVersion. OnStart picks the
 * route: a simulated package answers at once, a package with a remote starts a background request,
 * and any other reads the build-in file on the spot. Only the remote route needs Step, which polls
 * the task and turns its outcome into success or failure. The remote and build-in routes both end
 * in Finish, which parses the bytes. The package must already be initialized, since that is what
 * sets its remote, storage and simulation.
 */
namespace AssetPackages.Operations;

/// <summary>Asks for the package's newest version: the version file on the content server (host, web) or the build-in one (offline).</summary>
public sealed class FetchVersionOperation : PackageOperation, IDisposable
{
    /// <summary>
    /// Limit handed to the remote request, as a version file holds little more than a version
    /// string.
    /// </summary>
    private const long MaxVersionFileBytes = 4096;

    private readonly AssetPackage _package;
    private readonly bool _appendTime;
    private readonly int _timeoutSeconds;
    private CancellationTokenSource? _cancel;
    private Task<byte[]>? _fetch;

    internal FetchVersionOperation(AssetPackage package, bool appendTime, int timeoutSeconds)
    {
        _package = package;
        _appendTime = appendTime;
        _timeoutSeconds = timeoutSeconds;
    }

    /// <summary>The newest version, once succeeded.</summary>
    public string PackageVersion { get; private set; } = "";

    private protected override void OnStart()
    {
        if (!_package.IsInitialized) { Fail($"package \"{_package.PackageName}\" is not initialized"); return; }
        if (_package.Simulation is not null)
        {
            PackageVersion = AssetPackage.SimulatedVersion;
            Succeed();
            return;
        }
        string fileName = PackageFiles.VersionFileName(_package.PackageName);
        if (_package.Remote is { } remote)
        {
            var time = _package.Time;
            _cancel = RequestTimeout.Start(_timeoutSeconds, time);
            // Taken into a local so that the background lambda does not read _cancel, a field that
            // ReleaseBackgroundWork passes on by reference.
            var token = _cancel.Token;
            _fetch = Task.Run(() => RemoteFetch.GetAsync(remote, fileName, _appendTime, time, MaxVersionFileBytes, token));
            return;
        }
        // Storage is set here: initialization leaves it null only for simulated packages, which
        // returned above.
        string path = _package.Storage!.BuildinPath(fileName);
        try { Finish(File.ReadAllBytes(path)); }
        catch (IOException e) { Fail($"reading the build-in version file {path} failed: {e.Message}"); }
    }

    internal override bool IsBusy => false;

    internal override void Step()
    {
        if (_fetch is null || !_fetch.IsCompleted) return;
        if (_fetch.IsCompletedSuccessfully) { Finish(_fetch.Result); return; }
        // A faulted task wraps its error in an AggregateException, hence the unwrapping. A
        // cancelled task has no Exception at all, so IsCanceled is tested as well.
        var failure = _fetch.Exception?.InnerException;
        if (failure is OperationCanceledException || _fetch.IsCanceled)
            Fail($"the version request of package \"{_package.PackageName}\" timed out after {_timeoutSeconds} seconds");
        else
            Fail($"the version request of package \"{_package.PackageName}\" failed: {failure?.Message}");
    }

    internal override void Abort(string error, PackageFailure failure)
    {
        _cancel?.Cancel();
        base.Abort(error, failure);
    }

    private protected override void ReleaseBackgroundWork() => RequestTimeout.Release(ref _cancel, _fetch);

    /// <summary>Releases the request's time-out (done by itself once the operation completes).</summary>
    public void Dispose() => ReleaseBackgroundWork();

    private void Finish(byte[] versionFile)
    {
        if (VersionFile.TryParse(versionFile, out string version, out string error))
        {
            PackageVersion = version;
            Succeed();
        }
        else Fail($"package \"{_package.PackageName}\": {error}");
    }
}
