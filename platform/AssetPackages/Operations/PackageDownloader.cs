using AssetPackages.Transfer;

namespace AssetPackages.Operations;

/// <summary>
/// Downloads the files a package lacks, at most N at once, each with M further attempts. Worker tasks take the
/// next file as soon as one ends (not waiting for a frame); the frame update takes in finished files, reports
/// progress and the first file that still fails, after which the rest stop (files finished by then stay cached); the
/// failure is reported once every stopped transfer is done with its files, so a retry finds the cache as they left it.
/// Beside the progress it measures the transfer rate (<see cref="RateReport"/>) and can pause and resume its
/// package's transfers.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly List<ManifestBundle> _files;
    private readonly int _maxConcurrent;
    private readonly int _furtherAttempts;
    private readonly TimeSpan _stallTimeout;
    // What the workers take: a bundle fetched on its own, or a shared range of a pack that brings chunks of many.
    private readonly Queue<(ManifestBundle? Bundle, SharedRange? Run)> _pending = new();
    // What each file costs to fetch (its chunks that no cached bundle holds, or the whole file), by hash.
    private readonly Dictionary<ContentDigest, long> _fetchBytes;
    // The running transfers, with what each costs to fetch.
    private readonly List<(FileDownload Download, long FetchBytes)> _started = new();
    private readonly List<FileDownload> _taken = new();
    // Transfers stopped by a failure or a cancel that may still be closing their files (locked with _started).
    private readonly List<FileDownload> _closing = new();
    // The failure (the file, or none for a cancel), reported once _closing is done.
    private (ManifestBundle? Bundle, string Error, PackageFailure Failure)? _failing;
    private volatile bool _stop;
    // The plan of the files to fetch, made on a pool task; its workers start from it.
    private Task? _planning;
    private long _finishedBytes;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private readonly TransferRateMeter _meter;
    private long _rateReportedAt;
    private bool? _ratePaused;

    /// <summary>How often at most the rate is reported while nothing else changes.</summary>
    private static readonly TimeSpan s_rateReportSpacing = TimeSpan.FromMilliseconds(500);

    internal PackageDownloader(AssetPackage package, List<ManifestBundle> files, int maxConcurrent, int furtherAttempts, TimeSpan stallTimeout)
    {
        _package = package;
        _files = files;
        _maxConcurrent = Math.Max(1, maxConcurrent);
        _furtherAttempts = Math.Max(0, furtherAttempts);
        _stallTimeout = stallTimeout;
        // Sized for every file at once: grown by doubling, a hundred thousand files left half of its entries unused.
        _fetchBytes = new Dictionary<ContentDigest, long>(files.Count);
        foreach (var file in files)
        {
            long bytes = package.FetchBytes(file);
            _fetchBytes[file.Hash] = bytes;
            TotalDownloadBytes += bytes;
        }
        // The chunk dictionary, fetched once with the first chunks, counts with the costliest file.
        if (files.Count > 0 && package.DictionaryFetchBytes() is > 0 and long dictionary)
        {
            var costliest = files[0];
            foreach (var file in files) if (_fetchBytes[file.Hash] > _fetchBytes[costliest.Hash]) costliest = file;
            _fetchBytes[costliest.Hash] += dictionary;
            TotalDownloadBytes += dictionary;
        }
        _meter = new TransferRateMeter(package.Transfers.Time);
    }

    /// <summary>Number of files to download.</summary>
    public int TotalDownloadCount => _files.Count;

    /// <summary>Bytes to download in all: of chunked bundles only the stored bytes of the chunks no cached bundle holds.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files finished so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes received so far (finished files and the parts of running ones).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>
    /// Called with (file name, error text) for the file that failed after all its attempts; <see cref="PackageOperation.Failure"/>
    /// already says of what kind.
    /// </summary>
    public Action<string, string>? DownloadError { get; set; }

    /// <summary>Called with (total count, current count, total bytes, current bytes) whenever they change, at most once a frame.</summary>
    public Action<int, int, long, long>? DownloadProgress { get; set; }

    /// <summary>
    /// Called with the smoothed rate, the time left and whether the transfers are paused, at most twice a second (and at
    /// once on a resume, and on a pause as soon as every request it stopped has ended and closed its files).
    /// </summary>
    public Action<DownloadRate>? RateReport { get; set; }

    /// <summary>Whether the package's transfers are paused.</summary>
    public bool IsPaused => _package.Transfers.Gate.IsPaused;

    /// <summary>Pauses the transfers: requests in flight end, their parts stay on disk.</summary>
    public void Pause() => _package.Transfers.Gate.Pause();

    /// <summary>Resumes paused transfers; each goes on from its part with a range request.</summary>
    public void Resume() => _package.Transfers.Gate.Resume();

    /// <summary>
    /// The disk space the download still needs. A whole file: the bytes still to fetch (a part already on disk counts
    /// as fetched). A bundle built from chunks: its whole size, as its part is assembled from fetched chunks and chunks
    /// copied out of cached bundles. A finished part is renamed into place.
    /// </summary>
    public long RequiredDiskBytes
    {
        get
        {
            long needed = 0;
            foreach (var file in _files)
            {
                long part = 0;
                if (_package.Storage is { } storage && !AssetPackage.AssemblesFromChunks(file, storage))
                {
                    try
                    {
                        var info = new FileInfo(storage.PartPath(file));
                        if (info.Exists && info.Length <= file.Size) part = info.Length;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                needed += file.Size - part;
            }
            return needed;
        }
    }

    /// <summary>Free bytes of the volume that holds the cache, or null when unknown.</summary>
    public long? FreeDiskBytes => _package.FreeCacheSpace();

    /// <summary>The files this downloader fetches.</summary>
    public IReadOnlyList<ManifestBundle> Files => _files;

    /// <summary>Starts the download; it completes in later frame updates.</summary>
    public void BeginDownload() => Start(_package.Runtime);

    /// <summary>Stops every running file (their parts stay for a later resume) and fails the downloader once they are closed.</summary>
    public void CancelDownload()
    {
        if (IsDone || Status == OperationStatus.None || _failing is not null) return;
        StopAll();
        _failing = (null, "the download was cancelled", PackageFailure.Other);
        FailOnceClosed();
    }

    private protected override void OnStart()
    {
        if (_files.Count == 0) { Report(); Succeed(); return; }
        if (_package.Remote is null || _package.Storage is null) { Fail($"package \"{_package.PackageName}\" cannot download files"); return; }
        var missing = new List<ManifestBundle>();
        foreach (var file in _files)
        {
            if (_package.IsCached(file) && !_package.IsDownloading(file))
            {
                // Fetched meanwhile (by a load that needed it).
                CurrentDownloadCount++;
                _finishedBytes += _fetchBytes[file.Hash];
            }
            else missing.Add(file);
        }
        if (missing.Count == 0) { Report(); Succeed(); return; }
        // N requests at once for all of the package's transfers, the loads that fetch included.
        _package.Transfers.Requests.Limit = _maxConcurrent;
        // Planned off the main thread (tens of milliseconds for thousands of bundles, more than a frame); the workers
        // start from the plan as soon as it is made.
        _planning = Task.Run(() => PlanAndStart(missing));
    }

    /// <summary>
    /// Plans <paramref name="missing"/> and starts the workers. Bundles none of whose chunks are cached are brought by
    /// shared ranges of the packs, in pack order; the costliest work first, so the last to finish is small.
    /// </summary>
    private void PlanAndStart(List<ManifestBundle> missing)
    {
        var (alone, runs) = _package.PlanDownloads(missing, _furtherAttempts, _stallTimeout);
        var work = new List<Work>(alone.Count + runs.Count);
        foreach (var file in alone) work.Add(new Work(file, null, _fetchBytes[file.Hash], work.Count));
        foreach (var run in runs) work.Add(new Work(null, run, run.Bytes, work.Count));
        // Stable: equal costs keep the plan's order.
        work.Sort(static (a, b) => a.Cost != b.Cost ? b.Cost.CompareTo(a.Cost) : a.Order.CompareTo(b.Order));
        lock (_pending)
        {
            // Stopped (a failure, a cancel, the shut-down) while it was planned: nothing starts.
            if (_stop) return;
            foreach (var item in work) _pending.Enqueue((item.Bundle, item.Run));
        }
        int workers = Math.Min(_maxConcurrent, work.Count);
        for (int i = 0; i < workers; i++) Task.Run(WorkAsync);
    }

    /// <summary>A bundle fetched on its own or a shared range, with what it costs and its place in the plan.</summary>
    private sealed record Work(ManifestBundle? Bundle, SharedRange? Run, long Cost, int Order);

    /// <summary>One of the N workers: downloads files one after another until none is left or one failed.</summary>
    private async Task WorkAsync()
    {
        while (!_stop)
        {
            (ManifestBundle? Bundle, SharedRange? Run) item;
            lock (_pending)
            {
                if (!_pending.TryDequeue(out item)) return;
            }
            List<FileDownload> downloads = item.Run is not null ? _package.BeginCarried(item.Run) : [_package.Download(item.Bundle!, _furtherAttempts, _stallTimeout)];
            bool stopped;
            lock (_started)
            {
                stopped = _stop;
                if (!stopped) foreach (var download in downloads) _started.Add((download, _fetchBytes[download.Bundle.Hash]));
            }
            if (stopped)
            {
                lock (_started) _closing.AddRange(downloads);
                foreach (var download in downloads) _package.Abandon(download);
                return;
            }
            if (item.Run is not null)
            {
                // Its bundles' transfers report how it went (one may wait for a later run too).
                await item.Run.RunAsync().ConfigureAwait(false);
                continue;
            }
            string? error = await downloads[0].Task.ConfigureAwait(false);
            if (error is not null) _stop = true;
        }
    }

    internal override bool IsBusy => false;

    internal override void Step()
    {
        if (_failing is not null)
        {
            FailOnceClosed();
            return;
        }
        if (_planning is { IsFaulted: true } failed)
        {
            Fail($"the download could not be planned: {failed.Exception!.InnerException!.Message}");
            return;
        }
        _taken.Clear();
        long running = 0;
        lock (_started)
        {
            for (int i = _started.Count - 1; i >= 0; i--)
            {
                var (download, fetchBytes) = _started[i];
                if (download.Task.IsCompleted) { _taken.Add(download); _started.RemoveAt(i); }
                else running += Math.Min(download.Received, fetchBytes);
            }
        }
        for (int i = 0; i < _taken.Count; i++)
        {
            var download = _taken[i];
            string? error = _package.Collect(download);
            if (error is not null)
            {
                // The files that ended beside it are taken in with the stopped ones.
                lock (_started) _closing.AddRange(_taken.Skip(i + 1));
                FailFile(download.Bundle, error, download.Failure);
                return;
            }
            CurrentDownloadCount++;
            _finishedBytes += _fetchBytes[download.Bundle.Hash];
        }
        CurrentDownloadBytes = _finishedBytes + running;
        Progress = TotalDownloadBytes == 0 ? 1f : (float)((double)CurrentDownloadBytes / TotalDownloadBytes);
        Report();
        ReportRate();
        if (CurrentDownloadCount == _files.Count)
        {
            _package.SaveChunkIndex();
            Succeed();
        }
    }

    private void ReportRate()
    {
        var time = _package.Transfers.Time;
        bool paused = _package.Transfers.Gate.IsStill;
        bool changed = paused != _ratePaused;
        // Time paused is no transfer time: the rate is measured afresh after a pause.
        if (changed) _meter.Restart();
        if (!paused) _meter.Sample(CurrentDownloadBytes);
        long now = time.GetTimestamp();
        if (!changed && time.GetElapsedTime(_rateReportedAt, now) < s_rateReportSpacing) return;
        _ratePaused = paused;
        _rateReportedAt = now;
        var rate = new DownloadRate(_meter.BytesPerSecond, _meter.TimeLeft(TotalDownloadBytes - CurrentDownloadBytes), paused);
        try { RateReport?.Invoke(rate); }
        catch (Exception e) { _package.Runtime.Log.Error("download rate callback failed: " + e); }
    }

    private void FailFile(ManifestBundle bundle, string error, PackageFailure failure)
    {
        StopAll();
        _failing = (bundle, error, failure == PackageFailure.None ? PackageFailure.Other : failure);
        FailOnceClosed();
    }

    /// <summary>Reports the failure once every transfer it stopped has ended (checked each frame until then).</summary>
    private void FailOnceClosed()
    {
        FileDownload[] closed;
        lock (_started)
        {
            if (_closing.Exists(download => !download.Task.IsCompleted)) return;
            closed = [.. _closing];
            _closing.Clear();
        }
        foreach (var download in closed)
        {
            // One may have finished its file before it saw the stop: it is cached and counts.
            if (download.Task.IsCompletedSuccessfully && _package.Collect(download) is null) CurrentDownloadCount++;
        }
        var (bundle, error, failure) = _failing!.Value;
        if (bundle is null)
        {
            Fail(error, failure);
            return;
        }
        // Known to the error callback already, which may tell the player what to do about it.
        Failure = failure;
        _package.SaveChunkIndex();
        _package.Runtime.Log.Error($"download of {bundle.FileName} failed: {error}");
        Report();
        try { DownloadError?.Invoke(bundle.FileName, error); }
        catch (Exception e) { _package.Runtime.Log.Error("download error callback failed: " + e); }
        Fail($"{bundle.FileName}: {error}", Failure);
    }

    /// <summary>Stops the workers and every file they started; finished files are still taken in.</summary>
    private void StopAll()
    {
        // Under the queue's lock, so a plan made meanwhile starts nothing; a worker checks it again under _started's.
        lock (_pending)
        {
            _pending.Clear();
            _stop = true;
        }
        FileDownload[] started;
        lock (_started)
        {
            started = _started.ConvertAll(s => s.Download).ToArray();
            _started.Clear();
        }
        var abandoned = new List<FileDownload>();
        foreach (var download in started)
        {
            if (download.Task.IsCompletedSuccessfully && download.Task.Result is null) _package.Collect(download);
            else
            {
                _package.Abandon(download);
                abandoned.Add(download);
            }
        }
        lock (_started) _closing.AddRange(abandoned);
    }

    private void Report()
    {
        if (CurrentDownloadCount == _reportedCount && CurrentDownloadBytes == _reportedBytes) return;
        _reportedCount = CurrentDownloadCount;
        _reportedBytes = CurrentDownloadBytes;
        try { DownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes); }
        catch (Exception e) { _package.Runtime.Log.Error("download progress callback failed: " + e); }
    }

    internal override void Abort(string error, PackageFailure failure)
    {
        StopAll();
        base.Abort(error, failure);
    }
}
