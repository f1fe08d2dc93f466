namespace AssetPackages;

/// <summary>
/// Downloads the files a package lacks, at most N at once, each with M further attempts. Reports progress and the
/// first file that still fails (after which the rest stop; files finished by then stay cached).
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    readonly AssetPackage _package;
    readonly List<ManifestBundle> _files;
    readonly int _maxConcurrent;
    readonly int _furtherAttempts;
    readonly TimeSpan _stallTimeout;
    readonly List<FileDownload> _active = new();
    int _nextFile;
    long _finishedBytes;
    int _reportedCount = -1;
    long _reportedBytes = -1;

    internal PackageDownloader(AssetPackage package, List<ManifestBundle> files, int maxConcurrent, int furtherAttempts, TimeSpan stallTimeout)
    {
        _package = package;
        _files = files;
        _maxConcurrent = Math.Max(1, maxConcurrent);
        _furtherAttempts = Math.Max(0, furtherAttempts);
        _stallTimeout = stallTimeout;
        foreach (var file in files) TotalDownloadBytes += file.Size;
    }

    /// <summary>Number of files to download.</summary>
    public int TotalDownloadCount => _files.Count;

    /// <summary>Bytes to download in all.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files finished so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes received so far (finished files and the parts of running ones).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Called with (file name, error text) for the file that failed after all its attempts.</summary>
    public Action<string, string>? DownloadError { get; set; }

    /// <summary>Called with (total count, current count, total bytes, current bytes) whenever they change, at most once a frame.</summary>
    public Action<int, int, long, long>? DownloadProgress { get; set; }

    /// <summary>The files this downloader fetches.</summary>
    public IReadOnlyList<ManifestBundle> Files => _files;

    /// <summary>Starts the download; it completes in later frame updates.</summary>
    public void BeginDownload() => Start();

    /// <summary>Stops every running file (their parts stay for a later resume) and fails the downloader.</summary>
    public void CancelDownload()
    {
        if (IsDone || Status == OperationStatus.None) return;
        foreach (var download in _active) _package.Abandon(download);
        _active.Clear();
        Fail("the download was cancelled");
    }

    private protected override void OnStart()
    {
        if (_files.Count == 0) { Report(); Succeed(); }
        else if (_package.Remote is null || _package.Storage is null) Fail($"package \"{_package.PackageName}\" cannot download files");
    }

    internal override bool IsBusy => false;

    internal override void Step()
    {
        while (_active.Count < _maxConcurrent && _nextFile < _files.Count)
        {
            var file = _files[_nextFile++];
            if (_package.IsCached(file) && !_package.IsDownloading(file))
            {
                // Fetched meanwhile (by a load that needed it).
                CurrentDownloadCount++;
                _finishedBytes += file.Size;
                continue;
            }
            _active.Add(_package.Download(file, _furtherAttempts, _stallTimeout));
        }

        long running = 0;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var download = _active[i];
            if (!download.Task.IsCompleted) { running += download.Received; continue; }
            _active.RemoveAt(i);
            string? error = _package.Collect(download);
            if (error is not null) { FailFile(download.Bundle, error); return; }
            CurrentDownloadCount++;
            _finishedBytes += download.Bundle.Size;
        }
        CurrentDownloadBytes = _finishedBytes + running;
        Progress = TotalDownloadBytes == 0 ? 1f : (float)((double)CurrentDownloadBytes / TotalDownloadBytes);
        Report();
        if (CurrentDownloadCount == _files.Count) Succeed();
    }

    void FailFile(ManifestBundle bundle, string error)
    {
        foreach (var other in _active) _package.Abandon(other);
        _active.Clear();
        AssetPackageManager.Log.Error($"download of {bundle.FileName} failed: {error}");
        Report();
        try { DownloadError?.Invoke(bundle.FileName, error); }
        catch (Exception e) { AssetPackageManager.Log.Error("download error callback failed: " + e); }
        Fail($"{bundle.FileName}: {error}");
    }

    void Report()
    {
        if (CurrentDownloadCount == _reportedCount && CurrentDownloadBytes == _reportedBytes) return;
        _reportedCount = CurrentDownloadCount;
        _reportedBytes = CurrentDownloadBytes;
        try { DownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes); }
        catch (Exception e) { AssetPackageManager.Log.Error("download progress callback failed: " + e); }
    }

    internal override void Abort()
    {
        foreach (var download in _active) _package.Abandon(download);
        _active.Clear();
        base.Abort();
    }
}
