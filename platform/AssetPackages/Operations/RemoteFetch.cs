namespace AssetPackages.Operations;

/// <summary>Fetches a small package file (version file, manifest, signature): the main URL, then the fallback URL.</summary>
internal static class RemoteFetch
{
    /// <summary>With <paramref name="appendTime"/>, the current time of <paramref name="time"/> is appended to each URL.</summary>
    public static async Task<byte[]> GetAsync(IRemoteAddresses remote, string fileName, bool appendTime, TimeProvider time, long maxBytes, CancellationToken cancellation)
    {
        PackageHttpException? failure = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            string url = attempt == 0 ? remote.MainUrl(fileName) : remote.FallbackUrl(fileName);
            if (appendTime) url = PackageHttp.WithTimeParameter(url, time.GetUtcNow());
            try
            {
                return await PackageHttp.GetBytesAsync(url, maxBytes, cancellation).ConfigureAwait(false);
            }
            catch (PackageHttpException e)
            {
                failure = e;
            }
        }
        throw failure!;
    }
}
