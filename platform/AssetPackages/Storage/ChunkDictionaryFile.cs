using System.Security.Cryptography;

namespace AssetPackages.Storage;

/// <summary>
/// The chunk store's compression dictionary on the client: kept as "{cache}/{sha-256}.dict" once fetched, read from
/// there while its bytes still hash to its name, else fetched from the chunk store (main address, then fallback)
/// and checked against its name and size before it is used or kept.
/// </summary>
internal static class ChunkDictionaryFile
{
    private static readonly TimeSpan s_fetchTimeout = TimeSpan.FromSeconds(60);

    public static string CachedPath(PackageStorage storage, ChunkDictionaryEntry dictionary) => Path.Combine(storage.CacheFolder, dictionary.Name);

    public static bool IsCached(PackageStorage storage, ChunkDictionaryEntry dictionary) => File.Exists(CachedPath(storage, dictionary));

    public static async Task<byte[]> LoadAsync(ChunkDictionaryEntry dictionary, PackageStorage storage, IRemoteAddresses remote, TimeProvider time)
    {
        string path = CachedPath(storage, dictionary);
        try
        {
            if (File.Exists(path))
            {
                byte[] cached = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                if (Matches(dictionary, cached)) return cached;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        using var timeout = new CancellationTokenSource(s_fetchTimeout, time);
        byte[] fetched;
        try
        {
            fetched = await RemoteFetch.GetAsync(remote, ChunkRules.PackPath(dictionary.Name), false, time, ChunkRules.MaxDictionarySize, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new DownloadAttemptException($"the chunk dictionary {dictionary.Name} did not arrive within {s_fetchTimeout.TotalSeconds:0} seconds");
        }
        catch (PackageHttpException e)
        {
            throw new DownloadAttemptException($"the chunk dictionary could not be fetched: {e.Message}");
        }
        if (!Matches(dictionary, fetched)) throw new DownloadAttemptException($"the chunk dictionary from the server does not match {dictionary.Name}");
        try { PackageStorage.WriteCheckedCopy(path, fetched); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            storage.Log.Warning($"the chunk dictionary could not be kept: {e.Message}");
        }
        return fetched;
    }

    private static bool Matches(ChunkDictionaryEntry dictionary, byte[] bytes) =>
        bytes.Length == dictionary.Size && Convert.ToHexStringLower(SHA256.HashData(bytes)).Equals(dictionary.Hash, StringComparison.Ordinal);
}
