using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;

namespace AssetPackages.Operations;

/// <summary>
/// Checks every cached file of the active manifest against it (size, then SHA-256), on all cores in the background.
/// Missing files are dropped from the cache listing; with repair, damaged files are removed too, so the next
/// downloader fetches exactly those. Files the manifest does not name are counted and left to the cache clean-up.
/// </summary>
public sealed class VerifyCacheOperation : PackageOperation, IDisposable
{
    private const int BufferSize = 1 << 20;

    private readonly AssetPackage _package;
    private readonly bool _repair;
    private readonly List<ManifestBundle> _files = new();
    private readonly List<string> _missing = new();
    private readonly List<(string File, string Reason)> _damaged = new();
    private CancellationTokenSource? _cancel = new();
    private Task<Checked[]>? _work;
    private long _checkedBytes;
    private int _checkedCount;

    internal VerifyCacheOperation(AssetPackage package, bool repair)
    {
        _package = package;
        _repair = repair;
    }

    /// <summary>Files to check (the cached or to-be-cached files of the active manifest, each hash once).</summary>
    public int TotalCount => _files.Count;

    /// <summary>Bytes the manifest lists for them.</summary>
    public long TotalBytes { get; private set; }

    /// <summary>Files checked so far (read from the main thread while it runs).</summary>
    public int CheckedCount => Volatile.Read(ref _checkedCount);

    /// <summary>Bytes read so far.</summary>
    public long CheckedBytes => Interlocked.Read(ref _checkedBytes);

    /// <summary>Manifest file names without a cached copy.</summary>
    public IReadOnlyList<string> Missing => _missing;

    /// <summary>Manifest file names whose cached copy has the wrong size or hash, with what is wrong.</summary>
    public IReadOnlyList<(string File, string Reason)> Damaged => _damaged;

    /// <summary>Cached files that the manifest does not name (the clean-up step removes them).</summary>
    public int UnlistedCount { get; private set; }

    /// <summary>Whether damaged files were removed for a new download.</summary>
    public bool Repairs => _repair;

    /// <summary>Files found intact.</summary>
    public int IntactCount => IsDone ? _files.Count - _missing.Count - _damaged.Count : 0;

    /// <summary>One line saying what was found.</summary>
    public string Summary => string.Format(CultureInfo.InvariantCulture,
        "verified {0} files ({1:0.0} MB): {2} intact, {3} missing, {4} damaged, {5} not in the manifest{6}",
        TotalCount, TotalBytes / 1048576.0, IntactCount, _missing.Count, _damaged.Count, UnlistedCount,
        _repair && _missing.Count + _damaged.Count > 0 ? $"; {_missing.Count + _damaged.Count} to fetch again" : "");

    private protected override void OnStart()
    {
        if (!_package.IsInitialized) { Fail($"package \"{_package.PackageName}\" is not initialized"); return; }
        if (_package.Simulation is not null) { Succeed(); return; }
        if (_package.ActiveManifest is not { } manifest || _package.Storage is not { } storage)
        {
            Fail($"package \"{_package.PackageName}\" has no active manifest");
            return;
        }
        var seen = new HashSet<ContentDigest>();
        foreach (var bundle in manifest.Bundles)
        {
            if (_package.IsBuildin(bundle.FileName) || _package.IsDelivered(bundle.FileName) || !seen.Add(bundle.Hash)) continue;
            _files.Add(bundle);
            TotalBytes += bundle.Size;
        }
        var files = _files.ToArray();
        var cancellation = _cancel!.Token;
        _work = Task.Run(() => CheckAll(files, storage, seen, cancellation));
    }

    internal override bool IsBusy => false;

    internal override void Step()
    {
        Progress = TotalBytes == 0 ? (_work!.IsCompleted ? 1f : 0f) : (float)((double)CheckedBytes / TotalBytes);
        if (!_work!.IsCompleted) return;
        if (!_work.IsCompletedSuccessfully)
        {
            Fail($"the cache of package \"{_package.PackageName}\" could not be checked: {_work.Exception?.GetBaseException().Message}");
            return;
        }
        var results = _work.Result;
        var storage = _package.Storage!;
        for (int i = 0; i < _files.Count; i++)
        {
            var bundle = _files[i];
            var result = results[i];
            if (result.Reason is null) { _package.NoteVerified(bundle); continue; }
            if (result.Missing) _missing.Add(bundle.FileName);
            else _damaged.Add((bundle.FileName, result.Reason));
            _package.ForgetCached(bundle);
            if (_repair && !result.Missing && !PackageStorage.TryDelete(storage.CachedBundlePath(bundle)))
            {
                Fail($"the damaged file {bundle.FileName} could not be removed from the cache");
                return;
            }
        }
        Succeed();
    }

    /// <summary>A shut-down stops the reading too.</summary>
    internal override void Abort(string error, PackageFailure failure)
    {
        _cancel?.Cancel();
        base.Abort(error, failure);
    }

    private protected override void ReleaseBackgroundWork() => RequestTimeout.Release(ref _cancel, _work);

    public void Dispose() => ReleaseBackgroundWork();

    private readonly record struct Checked(bool Missing, string? Reason);

    private Checked[] CheckAll(ManifestBundle[] files, PackageStorage storage, HashSet<ContentDigest> named, CancellationToken cancellation)
    {
        var results = new Checked[files.Length];
        // Largest first, so one big file does not finish alone at the end.
        var order = Enumerable.Range(0, files.Length).OrderByDescending(i => files[i].Size).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = cancellation },
            () => new byte[BufferSize],
            (index, _, buffer) =>
            {
                results[index] = Check(files[index], storage.CachedBundlePath(files[index]), buffer);
                Interlocked.Increment(ref _checkedCount);
                return buffer;
            },
            _ => { });
        if (Directory.Exists(storage.BundlesFolder))
            UnlistedCount = Directory.EnumerateFiles(storage.BundlesFolder).Count(f => !(ContentDigest.TryParse(Path.GetFileName(f.AsSpan()), out var hash) && named.Contains(hash)));
        return results;
    }

    private Checked Check(ManifestBundle bundle, string path, byte[] buffer)
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle file;
        try
        {
            // A link, pipe or directory where the file belongs is damage the repair removes; it is never followed.
            var kind = Engine.DataEntry.Inspect(path).Kind;
            if (kind is not (Engine.DataEntryKind.File or Engine.DataEntryKind.None))
            {
                Interlocked.Add(ref _checkedBytes, bundle.Size);
                return new Checked(false, $"{Engine.DataFile.Describe(kind)}, not a plain file");
            }
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        }
        catch (FileNotFoundException) { return new Checked(true, "missing"); }
        catch (DirectoryNotFoundException) { return new Checked(true, "missing"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Checked(false, "unreadable: " + e.Message); }
        using (file)
        {
            long length = RandomAccess.GetLength(file);
            if (length != bundle.Size)
            {
                Interlocked.Add(ref _checkedBytes, bundle.Size);
                return new Checked(false, $"{length} bytes instead of {bundle.Size}");
            }
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long offset = 0;
            try
            {
                int read;
                while ((read = RandomAccess.Read(file, buffer, offset)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    offset += read;
                    Interlocked.Add(ref _checkedBytes, read);
                }
            }
            catch (IOException e) { return new Checked(false, "unreadable: " + e.Message); }
            return ContentDigest.FromBytes(hash.GetHashAndReset()) == bundle.Hash ? new Checked(false, null) : new Checked(false, "its hash differs from the manifest's");
        }
    }
}
