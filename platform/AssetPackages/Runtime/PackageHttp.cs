using System.Net.Http.Headers;
using Engine;

namespace AssetPackages.Runtime;

/// <summary>The packages' HTTP transfers, on the process's shared client: bodies byte for byte as served (no compression), caches on the way asked not to answer from store.</summary>
internal static class PackageHttp
{
    public static HttpClient Client => SharedHttp.Client;

    /// <summary>A GET of a package file; making a connection for it may take up to 20 seconds.</summary>
    public static HttpRequestMessage NewGet(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        SharedHttp.LimitConnect(request, TimeSpan.FromSeconds(20));
        return request;
    }

    /// <summary>GETs a small file whole (compressed on the way when the server can), at most <paramref name="maxBytes"/> once decompressed; throws <see cref="PackageHttpException"/> with a readable reason.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, long maxBytes, CancellationToken cancellation)
    {
        using var request = NewGet(url);
        SharedHttp.AcceptCompressed(request);
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new PackageHttpException($"request to {url} failed: {e.Message}");
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new PackageHttpException($"request to {url} failed: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new PackageHttpException($"answer from {url} is larger than {maxBytes} bytes");
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
                using var memory = new MemoryStream((int)Math.Min(response.Content.Headers.ContentLength ?? 0, maxBytes));
                var buffer = new byte[81920];
                int read;
                while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
                {
                    if (memory.Length + read > maxBytes) throw new PackageHttpException($"answer from {url} is larger than {maxBytes} bytes");
                    memory.Write(buffer, 0, read);
                }
                return memory.ToArray();
            }
            catch (HttpRequestException e)
            {
                throw new PackageHttpException($"reading the answer from {url} failed: {e.Message}");
            }
            catch (IOException e)
            {
                throw new PackageHttpException($"reading the answer from {url} failed: {e.Message}");
            }
        }
    }

    /// <summary>The URL with the current time appended as a query parameter (defeats caches on the way).</summary>
    public static string WithTimeParameter(string url, DateTimeOffset now)
    {
        char separator = url.Contains('?') ? '&' : '?';
        return url + separator + "t=" + now.ToUnixTimeMilliseconds();
    }
}
