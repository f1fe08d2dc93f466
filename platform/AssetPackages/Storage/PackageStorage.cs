using System.IO.Enumeration;
using Engine;

namespace AssetPackages.Storage;

/// <summary>
/// The folders of one package. Cache: {cache root}/{package}/ with "bundles/{sha-256}" (verified files, named by
/// their hash so a changed file can never pass for an old one), "manifests/" (manifests and signatures),
/// "temp/" (downloads in progress, "{sha-256}.part") and "{package}.version" (the stored version).
/// Build-in files: {streaming data}/{build-in root}/{package}/{file name as the manifest names it}.
/// </summary>
internal sealed class PackageStorage
{
    public PackageStorage(string packageName, string cacheFolder, string buildinFolder, bool isSession)
    {
        PackageName = packageName;
        CacheFolder = cacheFolder;
        BuildinFolder = buildinFolder;
        IsSession = isSession;
        BundlesFolder = Path.Combine(cacheFolder, "bundles");
        ManifestsFolder = Path.Combine(cacheFolder, "manifests");
        TempFolder = Path.Combine(cacheFolder, "temp");
        StoredVersionPath = Path.Combine(cacheFolder, PackageFiles.VersionFileName(packageName));
    }

    public string PackageName { get; }
    /// <summary>Where the cache's warnings go: the log of the package's player.</summary>
    public IPackageLogger Log { get; init; } = new ConsolePackageLogger();
    public string CacheFolder { get; }
    public string BuildinFolder { get; }
    /// <summary>A folder for this run only (web mode, or the cache switched off); deleted at shut-down.</summary>
    public bool IsSession { get; }
    public string BundlesFolder { get; }
    public string ManifestsFolder { get; }
    public string TempFolder { get; }
    public string StoredVersionPath { get; }

    /// <summary>
    /// The latest transfer of each part file in this process, whichever package (or destroyed package) started it:
    /// a new transfer of the same part starts only once the one before it has closed the file, so nobody waits for
    /// a stopped transfer on the main thread.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<string?>> s_partWriters = new(StringComparer.Ordinal);

    /// <summary>The transfer still writing <paramref name="partPath"/>, if any, and notes <paramref name="next"/> as its successor.</summary>
    public static Task<string?>? TakeOverPart(string partPath, Task<string?> next)
    {
        Task<string?>? previous = null;
        s_partWriters.AddOrUpdate(partPath, next, (_, running) =>
        {
            previous = running.IsCompleted ? null : running;
            return next;
        });
        next.ContinueWith(static (done, state) =>
        {
            var (writers, path) = ((System.Collections.Concurrent.ConcurrentDictionary<string, Task<string?>>, string))state!;
            writers.TryRemove(new KeyValuePair<string, Task<string?>>(path, (Task<string?>)done));
        }, (s_partWriters, partPath), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return previous;
    }

    /// <summary>Test hook of the current player: called before each write into the cache with the file's path; an exception it returns is thrown.</summary>
    internal static Func<string, Exception?>? WriteFault
    {
        get => EnginePlayer.RequireCurrent().Packages.WriteFault;
        set => EnginePlayer.RequireCurrent().Packages.WriteFault = value;
    }

    /// <summary>Makes the cache's folders; a link or file where one of them belongs is removed first, so nothing is written outside.</summary>
    public void CreateFolders()
    {
        DataFile.EnsureFolder(CacheFolder, ReportRemoved);
        DataFile.EnsureFolder(BundlesFolder, ReportRemoved);
        DataFile.EnsureFolder(ManifestsFolder, ReportRemoved);
        DataFile.EnsureFolder(TempFolder, ReportRemoved);
    }

    /// <summary>Logs an entry of the cache that was removed because it was not a plain file (a link, pipe or directory).</summary>
    public static void ReportRemoved(string text) => AssetPackageManager.Log.Warning("cache: " + text);

    /// <summary>Opens a part file or a cached bundle as a plain file only (whatever else stands there is removed and logged).</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenFile(string path, FileMode mode, FileAccess access, FileShare share,
        FileOptions options = FileOptions.None) => DataFile.Open(path, mode, access, share, ReportRemoved, options);

    /// <summary>
    /// Moves a checked part into place as the cached bundle: whatever other than a plain file stands there (a directory,
    /// a link) is removed first, so the rename never fails on it nor goes through it.
    /// </summary>
    public static void MoveIntoPlace(string partPath, string finalPath)
    {
        ThrowIfWriteFault(finalPath);
        // A rename replaces a file or a link (never its target) as it is; only something else (a directory) makes it
        // fail, and is removed before the move is tried again. Looking first would cost every move a wait on the folder.
        try
        {
            File.Move(partPath, finalPath, overwrite: true);
        }
        catch (IOException) when (DataFile.RemoveIfNotFile(finalPath, ReportRemoved))
        {
            File.Move(partPath, finalPath, overwrite: true);
        }
    }

    public string CachedBundlePath(ManifestBundle bundle) => Path.Combine(BundlesFolder, bundle.Hash.ToString());

    public string PartPath(ManifestBundle bundle) => Path.Combine(TempFolder, PartFileName(bundle));

    /// <summary>The name of a bundle's part in "temp/".</summary>
    public static string PartFileName(ManifestBundle bundle) => bundle.Hash.ToString() + ".part";

    /// <summary>The names of every entry in "temp/" (a part, or whatever lies where one would), from one directory walk.</summary>
    public HashSet<string> ReadPartNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(TempFolder)) return names;
        foreach (string name in new FileSystemEnumerable<string>(TempFolder, (ref FileSystemEntry entry) => entry.FileName.ToString())) names.Add(name);
        return names;
    }

    public string BuildinPath(string fileName) => Path.Combine(BuildinFolder, fileName);

    public string CachedManifestPath(string version) => Path.Combine(ManifestsFolder, PackageFiles.ManifestFileName(PackageName, version));

    public string CachedSignaturePath(string version) => Path.Combine(ManifestsFolder, PackageFiles.SignatureFileName(PackageName, version));

    /// <summary>The local index of the cached manifest of a version ("{package}_{version}.index").</summary>
    public string CachedIndexPath(string version) => Path.Combine(ManifestsFolder, PackageName + "_" + version + ".index");

    /// <summary>
    /// The hashes the cached bundle files are named by, from one directory walk without a status call per file: a file
    /// enters "bundles/" only after its size and hash were checked, and it is checked again when first opened. A file
    /// whose name is no hash is no cached bundle.
    /// </summary>
    public HashSet<ContentDigest> ReadCachedFiles()
    {
        var files = new HashSet<ContentDigest>();
        if (!Directory.Exists(BundlesFolder)) return files;
        var names = new FileSystemEnumerable<ContentDigest?>(BundlesFolder,
            (ref FileSystemEntry entry) => ContentDigest.TryParse(entry.FileName, out var hash) ? hash : null)
        {
            // A link is no cached file: the download's rename replaces it.
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory && (entry.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        foreach (var hash in names) if (hash is { } named) files.Add(named);
        return files;
    }

    /// <summary>Writes a whole file so that a crash leaves the old file or the new one, never a broken one.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        ThrowIfWriteFault(path);
        AtomicFile.Write(path, bytes);
    }

    /// <summary>
    /// Replaces a file that is checked whenever it is read and made or fetched again when it does not check out (an index,
    /// a copy named by its hash): atomically, but without waiting for the disk (<see cref="AtomicFile.WriteUnflushed(string, ReadOnlySpan{byte})"/>).
    /// </summary>
    public static void WriteCheckedCopy(string path, ReadOnlySpan<byte> bytes)
    {
        ThrowIfWriteFault(path);
        AtomicFile.WriteUnflushed(path, bytes);
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream as a checked copy, without building it in memory first.</summary>
    public static void WriteCheckedCopy(string path, Action<Stream> write)
    {
        ThrowIfWriteFault(path);
        AtomicFile.WriteUnflushed(path, write);
    }

    public static void ThrowIfWriteFault(string path)
    {
        var fault = WriteFault?.Invoke(path);
        if (fault is not null) throw fault;
    }

    /// <summary>Removes the entry at <paramref name="path"/> whatever it is (a link itself, a directory with all it holds); false when it cannot be.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            DataFile.Remove(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Where the folders of this run live when nothing may be kept between runs: one folder per process.</summary>
    public static string SessionRoot => Path.Combine(Path.GetTempPath(), "patchbay-session");

    /// <summary>Removes the session folders that runs which ended without shutting down left behind.</summary>
    public static void RemoveStaleSessions()
    {
        try
        {
            if (!Directory.Exists(SessionRoot)) return;
            foreach (string folder in Directory.EnumerateDirectories(SessionRoot))
            {
                string name = Path.GetFileName(folder);
                int dash = name.IndexOf('-');
                if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), out int pid) || IsRunning(pid)) continue;
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Removes a session folder (web mode, cache off) at shut-down.</summary>
    public void DeleteIfSession()
    {
        if (!IsSession) return;
        try { if (Directory.Exists(CacheFolder)) Directory.Delete(CacheFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
