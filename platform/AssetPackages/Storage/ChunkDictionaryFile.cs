using System.Security.Cryptography;

namespace AssetPackages;

/// <summary>
/// The chunk store's compression dictionary on the client: kept as "{cache}/{sha-256}.dict" once fetched, read from
/// there while its bytes still hash to its name, else fetched from the chunk store (main address, then fallback)
/// and checked against its name and size before it is used or kept.
/// </summary>
internal static class ChunkDictionaryFile
{
    static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(60);

    public static string CachedPath(PackageStorage storage, ChunkDictionary dictionary) => Path.Combine(storage.CacheFolder, dictionary.Name);

    public static bool IsCached(PackageStorage storage, ChunkDictionary dictionary) => File.Exists(CachedPath(storage, dictionary));

    public static async Task<byte[]> LoadAsync(ChunkDictionary dictionary, PackageStorage storage, IRemoteAddresses remote, TimeProvider time)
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

        using var timeout = new CancellationTokenSource(FetchTimeout, time);
        byte[] fetched;
        try
        {
            fetched = await RemoteFetch.GetAsync(remote, ChunkRules.PackPath(dictionary.Name), false, time, ChunkRules.MaxDictionarySize, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new DownloadAttemptException($"the chunk dictionary {dictionary.Name} did not arrive within {FetchTimeout.TotalSeconds:0} seconds");
        }
        catch (PackageHttpException e)
        {
            throw new DownloadAttemptException($"the chunk dictionary could not be fetched: {e.Message}");
        }
        if (!Matches(dictionary, fetched)) throw new DownloadAttemptException($"the chunk dictionary from the server does not match {dictionary.Name}");
        try { PackageStorage.WriteAtomically(path, fetched); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetPackageManager.Log.Warning($"the chunk dictionary could not be kept: {e.Message}");
        }
        return fetched;
    }

    static bool Matches(ChunkDictionary dictionary, byte[] bytes) =>
        bytes.Length == dictionary.Size && Convert.ToHexStringLower(SHA256.HashData(bytes)).Equals(dictionary.Hash, StringComparison.Ordinal);
}
