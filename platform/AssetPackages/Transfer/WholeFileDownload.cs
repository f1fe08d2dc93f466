using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace AssetPackages.Transfer;

/// <summary>
/// Fetches one bundle as its whole file, on the package's attempt policy: the body is streamed into "temp/{hash}.part"
/// with the SHA-256 computed while writing; a part left by an earlier attempt or run is resumed with a range request
/// (a server that answers it with the whole file or another range has the part dropped and the file fetched from its
/// start in the same attempt); size and hash are checked before the file is renamed into "bundles/".
/// </summary>
internal sealed class WholeFileDownload(ManifestBundle bundle, PackageStorage storage, AttemptPolicy policy, Action<long> reportReceived)
{
    private const int BufferSize = 256 * 1024;

    /// <summary>Fetches the file into the cache.</summary>
    /// <exception cref="OperationCanceledException">Stopped.</exception>
    /// <exception cref="CacheWriteException">The cache refused a write.</exception>
    /// <exception cref="DownloadAttemptException">Every attempt failed.</exception>
    public async Task RunAsync(CancellationToken cancellation)
    {
        try
        {
            await policy.RunAsync(bundle.FileName, AttemptAsync, takeSlot: true, cancellation).ConfigureAwait(false);
        }
        catch (CacheWriteException e)
        {
            // The disk refuses the file. A part cut back to the bytes written stays, so the retry after space is freed resumes it.
            if (!e.KeepsPart) DeletePart(storage.PartPath(bundle));
            reportReceived(0);
            throw;
        }
    }

    private async Task AttemptAsync(TransferAttempt attempt)
    {
        string partPath = storage.PartPath(bundle);
        string finalPath = storage.CachedBundlePath(bundle);
        // Only a plain file is resumed: a link, pipe or directory there is removed and the part made anew.
        Engine.DataFile.RemoveIfNotFile(partPath, PackageStorage.ReportRemoved);
        long existing = 0;
        try { if (File.Exists(partPath)) existing = new FileInfo(partPath).Length; }
        catch (IOException) { existing = 0; }
        if (existing > bundle.Size) { DeletePart(partPath); existing = 0; }
        if (existing == bundle.Size && existing > 0)
        {
            // A whole part from an interrupted run: finish it if it is right, else start over.
            if (FinishIfValid(partPath, finalPath, ContentDigest.OfFile(partPath))) return;
            DeletePart(partPath);
            existing = 0;
        }

        var response = await attempt.SendAsync(existing > 0 ? existing : null).ConfigureAwait(false);
        try
        {
            bool append = false;
            if (existing > 0)
            {
                if (response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: long from } && from == existing)
                    append = true;
                else if (response.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent)
                {
                    // The server will not continue this part (its file changed, or it answers another range): drop the
                    // part and fetch the whole file at once, in this same attempt.
                    response.Dispose();
                    DeletePart(partPath);
                    existing = 0;
                    reportReceived(0);
                    response = await attempt.SendAsync().ConfigureAwait(false);
                }
            }
            if (!append && response.StatusCode != HttpStatusCode.OK)
                throw new DownloadAttemptException($"request to {attempt.Url} failed: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            await ReceiveAsync(attempt, response, partPath, finalPath, append ? existing : 0).ConfigureAwait(false);
        }
        finally
        {
            response.Dispose();
        }
    }

    /// <summary>Streams the body into the part (after the <paramref name="existing"/> bytes kept), then checks and finishes the file.</summary>
    private async Task ReceiveAsync(TransferAttempt attempt, HttpResponseMessage response, string partPath, string finalPath, long existing)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long written = 0;
        if (existing > 0)
        {
            AppendFileTo(hash, partPath, existing);
            written = existing;
        }
        reportReceived(written);

        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            FileStream file;
            try
            {
                PackageStorage.ThrowIfWriteFault(partPath);
                file = new FileStream(PackageStorage.OpenFile(partPath, existing > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None), FileAccess.Write, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CacheWriteException($"cannot write {bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", cause: e);
            }
            await using (file)
            {
                if (file.Length != existing) throw new DownloadAttemptException("the partial file changed while resuming");
                file.Position = existing;
                await using var body = await response.Content.ReadAsStreamAsync(attempt.Stall).ConfigureAwait(false);
                while (true)
                {
                    int read = await attempt.ReadAsync(body, buffer.AsMemory(0, BufferSize)).ConfigureAwait(false);
                    if (read == 0) break;
                    if (written + read > bundle.Size)
                    {
                        DisposeQuietly(file);
                        DeletePart(partPath);
                        throw new DownloadAttemptException($"{attempt.Url} sent more bytes than the {bundle.Size} the manifest lists");
                    }
                    try
                    {
                        PackageStorage.ThrowIfWriteFault(partPath);
                        // Already on a worker thread: a plain write costs less than a queued asynchronous one.
                        file.Write(buffer, 0, read);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        bool kept = TrimQuietly(file, written);
                        DisposeQuietly(file);
                        throw new CacheWriteException($"cannot write {bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", kept, cause: e);
                    }
                    hash.AppendData(buffer, 0, read);
                    written += read;
                    reportReceived(written);
                }
                // Handed to the system, not forced to the platter: a file damaged by a power cut fails its
                // size and hash check when first opened and is then dropped and fetched again.
                try { file.Flush(); }
                catch (IOException e) { throw new CacheWriteException($"cannot write {bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", cause: e); }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (written < bundle.Size)
            throw new DownloadAttemptException($"{attempt.Url} ended after {written} of {bundle.Size} bytes");
        if (!FinishIfValid(partPath, finalPath, ContentDigest.FromBytes(hash.GetHashAndReset())))
        {
            DeletePart(partPath);
            reportReceived(0);
            throw new DownloadAttemptException($"{bundle.FileName} from {attempt.Url} does not match the manifest's hash", PackageFailure.DamagedFile);
        }
    }

    private bool FinishIfValid(string partPath, string finalPath, ContentDigest actualHash)
    {
        if (actualHash != bundle.Hash) return false;
        try
        {
            PackageStorage.MoveIntoPlace(partPath, finalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"cannot move {bundle.FileName} into the cache: {Engine.StorageFailure.Describe(e)}", cause: e);
        }
        reportReceived(bundle.Size);
        return true;
    }

    /// <summary>Feeds the bytes of a resumed part, already on disk, into the hash (read once).</summary>
    private static void AppendFileTo(IncrementalHash hash, string path, long length)
    {
        using var stream = new FileStream(PackageStorage.OpenFile(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan), FileAccess.Read, 1);
        if (stream.Length != length) throw new DownloadAttemptException("the partial file changed while resuming");
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, BufferSize)) > 0) hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void DeletePart(string partPath) => PackageStorage.TryDelete(partPath);

    /// <summary>Cuts a part back to the bytes known to be in it (a failed write may have left some of its own); false when it cannot be.</summary>
    private static bool TrimQuietly(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void DisposeQuietly(FileStream file)
    {
        try { file.Dispose(); }
        catch (IOException) { }
    }
}
