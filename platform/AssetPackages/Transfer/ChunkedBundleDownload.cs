namespace AssetPackages.Transfer;

/// <summary>
/// Builds one bundle in "temp/{hash}.part" from its chunks (<see cref="ChunkAssembly"/>), checks its size and SHA-256
/// against the manifest and renames it into "bundles/". A server that answers range requests with the whole file gets
/// the bundle fetched as its whole file instead, and the package's later bundles too.
/// </summary>
/// <param name="fetched">Told the stored bytes of each chunk fetched from the server.</param>
internal sealed class ChunkedBundleDownload(ManifestBundle bundle, PackageStorage storage, ChunkIndex index, Func<Task<byte[]>>? loadDictionary,
    AttemptPolicy policy, WholeFileDownload whole, Action<long> fetched)
{
    /// <summary>The stored bytes of the chunks of <paramref name="bundle"/> that no cached bundle holds: what fetching it costs.</summary>
    public static long FetchBytes(ManifestBundle bundle, ChunkIndex index)
    {
        long bytes = 0;
        var seen = new HashSet<ContentDigest>();
        foreach (var chunk in bundle.Chunks!)
            if (seen.Add(chunk.Hash) && !index.TryFind(chunk.Hash, out _)) bytes += chunk.StoredSize;
        return bytes;
    }

    /// <summary>Builds the bundle into the cache.</summary>
    /// <exception cref="OperationCanceledException">Stopped.</exception>
    /// <exception cref="CacheWriteException">The cache refused a write.</exception>
    /// <exception cref="DownloadAttemptException">The bundle could not be built.</exception>
    public async Task RunAsync(CancellationToken cancellation)
    {
        string partPath = storage.PartPath(bundle);
        try
        {
            await BuildAsync(partPath, cancellation).ConfigureAwait(false);
        }
        catch (RangesIgnoredException e)
        {
            policy.Controls.NoteRangesIgnored();
            storage.Log.Warning($"{e.Message}; {bundle.FileName} is fetched as its whole file");
            PackageStorage.TryDelete(partPath);
            await whole.RunAsync(cancellation).ConfigureAwait(false);
        }
    }

    private async Task BuildAsync(string partPath, CancellationToken cancellation)
    {
        var layout = new ChunkLayout(bundle);
        using var hash = new PartHash(layout);
        using (var handle = OpenPart(bundle, partPath))
        {
            long existing = RandomAccess.GetLength(handle);
            if (existing > bundle.Size) existing = 0;
            RandomAccess.SetLength(handle, bundle.Size);
            var part = new PartFile(handle, partPath, layout, hash);
            var server = new PackRangeSource(layout, bundle.Packs, loadDictionary, policy, fetched);
            var assembly = new ChunkAssembly(layout, index, server, policy.Controls.Requests);
            if (!await assembly.BuildAsync(part, new PartChunkSource(handle, existing, layout), cancellation).ConfigureAwait(false))
            {
                handle.Dispose();
                PackageStorage.TryDelete(partPath);
                throw new DownloadAttemptException($"{bundle.FileName} built from its chunks does not match the manifest's hash", PackageFailure.DamagedFile);
            }
        }
        MoveIntoCache(bundle, storage, partPath, index);
    }

    /// <summary>Opens (or makes) the part a bundle is built in, as a plain file only.</summary>
    /// <exception cref="CacheWriteException">The cache refused it.</exception>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenPart(ManifestBundle bundle, string partPath)
    {
        try
        {
            PackageStorage.ThrowIfWriteFault(partPath);
            return PackageStorage.OpenFile(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"cannot write {bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", keepsPart: true, cause: e);
        }
    }

    /// <summary>Moves a built and checked part into "bundles/" and indexes its chunks.</summary>
    /// <exception cref="CacheWriteException">The cache refused the move.</exception>
    public static void MoveIntoCache(ManifestBundle bundle, PackageStorage storage, string partPath, ChunkIndex index)
    {
        try
        {
            PackageStorage.MoveIntoPlace(partPath, storage.CachedBundlePath(bundle));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"cannot move {bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", keepsPart: true, cause: e);
        }
        index.Add(bundle);
    }
}
