using System.Net;
using System.Net.Http.Headers;
using AssetPackages.Chunks;
using AssetPackages.Format;

namespace PackagePublisher;

/// <summary>What to warm: a published version, read from the origin's folder, fetched once through an edge.</summary>
public sealed record WarmOptions
{
    public required string Origin { get; init; }
    public required Uri Edge { get; init; }
    public required string Platform { get; init; }
    public required string ResVer { get; init; }
    public string PackageName { get; init; } = "DefaultPackage";
}

/// <summary>
/// Fills an edge's cache with a version before players ask for it: the version file, its metadata, the dictionary,
/// whole bundles the origin holds, and every chunk pack in the aligned blocks players read (the same ranges, so the
/// same cache entries), and the documents. It asks as the player does, through the shared client: the small files
/// compressed (the edge keeps that form), HTTPS checked against <see cref="Engine.SharedHttp.Trust"/>. Run it after
/// publishing and before the version file's change reaches players, on every edge.
/// </summary>
public static class EdgeWarming
{
    /// <summary>The files and ranges fetched, as "path" or "path bytes=S-E", with the bytes each brought.</summary>
    public static async Task<IReadOnlyList<OriginChange>> RunAsync(WarmOptions options, CancellationToken cancellation = default)
    {
        string platformFolder = "CDN/" + options.Platform + "/";
        string origin = Path.GetFullPath(options.Origin);
        string versionPath = platformFolder + options.ResVer + "/" + PackageFiles.VersionFileName(options.PackageName);
        if (!VersionFile.TryParse(File.ReadAllBytes(Local(origin, versionPath)), out string version, out string error))
            throw new PublishException($"{versionPath}: {error}");
        ManifestRoot root;
        PackageManifest manifest;
        try
        {
            (root, manifest) = VersionContents.Read(Local(origin, platformFolder + options.ResVer + "/" + PackageFiles.ManifestFileName(options.PackageName, version)));
        }
        catch (Exception e) when (e is ManifestFormatException or IOException)
        {
            throw new PublishException($"the manifest of {version} cannot be read: {e.Message}");
        }

        var client = Engine.SharedHttp.Client;
        var fetched = new List<OriginChange>();
        var whole = new List<string>(VersionContents.Metadata(root, options.ResVer).Select(m => platformFolder + m)) { versionPath };
        foreach (var (relative, _) in VersionContents.ImmutableFiles(root, manifest, options.ResVer, wholeFiles: true))
        {
            string path = platformFolder + relative;
            if (!File.Exists(Local(origin, path))) continue;
            if (!relative.EndsWith(ChunkRules.PackSuffix, StringComparison.Ordinal))
            {
                whole.Add(path);
                continue;
            }
            long length = new FileInfo(Local(origin, path)).Length;
            for (long start = 0; start < length; start += ChunkRules.PackBlockBytes)
                fetched.Add(await FetchAsync(client, options.Edge, path, start, cancellation).ConfigureAwait(false));
        }
        foreach (string folder in Directory.GetDirectories(origin, "Version*"))
            foreach (string file in Directory.GetFiles(folder, "*.json")) whole.Add(Path.GetRelativePath(origin, file).Replace(Path.DirectorySeparatorChar, '/'));
        if (File.Exists(Local(origin, "preloadRes/preloadRes.json"))) whole.Add("preloadRes/preloadRes.json");
        foreach (string path in whole) fetched.Add(await FetchAsync(client, options.Edge, path, null, cancellation).ConfigureAwait(false));
        return fetched;
    }

    private static async Task<OriginChange> FetchAsync(HttpClient client, Uri edge, string path, long? blockStart, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(edge, path));
        if (blockStart is long start) request.Headers.Range = new RangeHeaderValue(start, start + ChunkRules.PackBlockBytes - 1);
        else Engine.SharedHttp.AcceptCompressed(request);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        var expected = blockStart is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent;
        if (response.StatusCode != expected) throw new PublishException($"{request.RequestUri} answered {(int)response.StatusCode} {response.ReasonPhrase}, not {(int)expected}");
        // Read to the end, so the edge completes its cache entry.
        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        long bytes = 0;
        var buffer = new byte[81920];
        for (int read; (read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0;) bytes += read;
        return new OriginChange("fetch", blockStart is long s ? $"{path} bytes={s}-{s + ChunkRules.PackBlockBytes - 1}" : path, bytes);
    }

    private static string Local(string root, string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
}
