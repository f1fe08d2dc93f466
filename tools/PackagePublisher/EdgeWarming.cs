using System.Net;
using System.Net.Http.Headers;
using AssetPackages.Chunks;
using AssetPackages.Format;
using AssetPackages.Transfer;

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
/// whole bundles the origin holds, the documents, and of the chunk packs exactly the ranges players will ask for
/// (<see cref="PackReadPlan"/>), so the same cache entries: those of a fresh install, and those of an update from each
/// other version the origin's folder still holds a manifest of. It asks as the player does, through the shared client:
/// the small files compressed (the edge keeps that form), HTTPS checked against <see cref="Engine.SharedHttp.Trust"/>.
/// Run it after publishing and before the version file's change reaches players, on every edge.
/// </summary>
public static class EdgeWarming
{
    /// <summary>The files and ranges fetched, as "path" or "path bytes=S-E", with the bytes each brought.</summary>
    public static async Task<IReadOnlyList<OriginChange>> RunAsync(WarmOptions options, CancellationToken cancellation = default)
    {
        string platformFolder = "CDN/" + options.Platform + "/";
        string origin = Path.GetFullPath(options.Origin);
        string versionFolder = platformFolder + options.ResVer + "/";
        string versionPath = versionFolder + PackageFiles.VersionFileName(options.PackageName);
        if (!VersionFile.TryParse(File.ReadAllBytes(Local(origin, versionPath)), out string version, out string error))
            throw new PublishException($"{versionPath}: {error}");
        string manifestPath = Local(origin, versionFolder + PackageFiles.ManifestFileName(options.PackageName, version));
        var (root, manifest) = ReadVersion(manifestPath, version);
        var earlier = new List<PackageManifest>();
        foreach (string path in Directory.GetFiles(Local(origin, versionFolder), PackageFiles.ManifestFileName(options.PackageName, "*")))
            if (path != manifestPath) earlier.Add(ReadVersion(path, Path.GetFileName(path)).Manifest);

        var client = Engine.SharedHttp.Client;
        var fetched = new List<OriginChange>();
        var whole = new List<string>(VersionContents.Metadata(root, options.ResVer).Select(m => platformFolder + m)) { versionPath };
        foreach (var (relative, _) in VersionContents.ImmutableFiles(root, manifest, options.ResVer, wholeFiles: true))
        {
            string path = platformFolder + relative;
            if (!relative.EndsWith(ChunkRules.PackSuffix, StringComparison.Ordinal) && File.Exists(Local(origin, path))) whole.Add(path);
        }
        foreach (var range in PlayerRanges(manifest, earlier))
            fetched.Add(await FetchAsync(client, options.Edge, platformFolder + ChunkRules.StoreFolder + "/" + range.Pack, range, cancellation).ConfigureAwait(false));
        foreach (string folder in Directory.GetDirectories(origin, "Version*"))
            foreach (string file in Directory.GetFiles(folder, "*.json")) whole.Add(Path.GetRelativePath(origin, file).Replace(Path.DirectorySeparatorChar, '/'));
        if (File.Exists(Local(origin, "preloadRes/preloadRes.json"))) whole.Add("preloadRes/preloadRes.json");
        foreach (string path in whole) fetched.Add(await FetchAsync(client, options.Edge, path, null, cancellation).ConfigureAwait(false));
        return fetched;
    }

    /// <summary>
    /// Every pack range a player asks for to reach <paramref name="manifest"/>: installing it fresh, or updating from one
    /// of <paramref name="earlier"/> (holding all of its bundles, so it fetches only the bundles that changed and of
    /// them only the chunks it lacks). Each range once, in the order first met.
    /// </summary>
    internal static IReadOnlyCollection<PackRange> PlayerRanges(PackageManifest manifest, IReadOnlyList<PackageManifest> earlier)
    {
        var ranges = new List<PackRange>();
        var seen = new HashSet<PackRange>();
        void Add(IEnumerable<PackRange> more)
        {
            foreach (var range in more)
                if (seen.Add(range)) ranges.Add(range);
        }
        var chunked = manifest.Bundles.Where(b => b.Chunks is not null).ToList();
        foreach (var bundle in chunked) Add(PackReadPlan.Ranges(bundle, _ => false));
        foreach (var old in earlier)
        {
            var oldBundles = old.Bundles.Select(b => b.Hash).ToHashSet(StringComparer.Ordinal);
            var oldChunks = old.Bundles.SelectMany(b => b.Chunks ?? []).Select(c => c.Hash).ToHashSet(StringComparer.Ordinal);
            foreach (var bundle in chunked)
                if (!oldBundles.Contains(bundle.Hash)) Add(PackReadPlan.Ranges(bundle, oldChunks.Contains));
        }
        return ranges;
    }

    private static (ManifestRoot Root, PackageManifest Manifest) ReadVersion(string rootPath, string version)
    {
        try
        {
            return VersionContents.Read(rootPath);
        }
        catch (Exception e) when (e is ManifestFormatException or IOException)
        {
            throw new PublishException($"the manifest of {version} cannot be read: {e.Message}");
        }
    }

    private static async Task<OriginChange> FetchAsync(HttpClient client, Uri edge, string path, PackRange? range, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(edge, path));
        if (range is { } r) request.Headers.Range = new RangeHeaderValue(r.Start, r.End);
        else Engine.SharedHttp.AcceptCompressed(request);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        var expected = range is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent;
        if (response.StatusCode != expected) throw new PublishException($"{request.RequestUri} answered {(int)response.StatusCode} {response.ReasonPhrase}, not {(int)expected}");
        // Read to the end, so the edge completes its cache entry.
        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        long bytes = 0;
        var buffer = new byte[81920];
        for (int read; (read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0;) bytes += read;
        return new OriginChange("fetch", range is { } s ? $"{path} bytes={s.Start}-{s.End}" : path, bytes);
    }

    private static string Local(string root, string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
}
