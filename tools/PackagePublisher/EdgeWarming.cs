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

    /// <summary>The public key (PEM file) players check the manifests with; the players' downloads warming makes check them too.</summary>
    public required string PublicKeyFile { get; init; }
    public string PackageName { get; init; } = "DefaultPackage";
}

/// <summary>
/// Fills an edge's cache with a version before players ask for it. The small files are fetched as players fetch them
/// (compressed, where the edge keeps that form): the version file, its metadata, the dictionary, whole bundles the
/// origin holds, the documents. The packs are fetched by the players' own downloader (tools/PackageDownloader, in this
/// process, into a scratch folder removed afterwards), so the edge caches exactly the ranges players ask for: those of
/// a fresh install, and those of an update from each other version the origin's folder still holds a manifest of
/// (that version installed first, then brought up to date). HTTPS is checked against
/// <see cref="Engine.SharedHttp.Trust"/>. Run it after publishing and before the version file's change reaches
/// players, on every edge.
/// </summary>
public static class EdgeWarming
{
    /// <summary>The files fetched, as "path", and the installs and updates played, with the bytes each brought.</summary>
    public static async Task<IReadOnlyList<OriginChange>> RunAsync(WarmOptions options, CancellationToken cancellation = default)
    {
        string platformFolder = "CDN/" + options.Platform + "/";
        string origin = Path.GetFullPath(options.Origin);
        string versionFolder = platformFolder + options.ResVer + "/";
        string versionPath = versionFolder + PackageFiles.VersionFileName(options.PackageName);
        if (!VersionFile.TryParse(File.ReadAllBytes(Local(origin, versionPath)), out string version, out string error))
            throw new PublishException($"{versionPath}: {error}");
        string manifestPath = Local(origin, versionFolder + PackageFiles.ManifestFileName(options.PackageName, version));
        ManifestRoot root;
        PackageManifest manifest;
        try
        {
            (root, manifest) = VersionContents.Read(manifestPath);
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
            if (!relative.EndsWith(ChunkRules.PackSuffix, StringComparison.Ordinal) && File.Exists(Local(origin, path))) whole.Add(path);
        }
        foreach (string folder in Directory.GetDirectories(origin, "Version*"))
            foreach (string file in Directory.GetFiles(folder, "*.json")) whole.Add(Path.GetRelativePath(origin, file).Replace(Path.DirectorySeparatorChar, '/'));
        if (File.Exists(Local(origin, "preloadRes/preloadRes.json"))) whole.Add("preloadRes/preloadRes.json");
        foreach (string path in whole) fetched.Add(await FetchAsync(client, options.Edge, path, cancellation).ConfigureAwait(false));

        using (var players = new PlayerRuns(new Uri(options.Edge, versionFolder), options.PackageName, options.PublicKeyFile))
        {
            fetched.Add(new OriginChange("play", $"a fresh install of {version}", players.Play("fresh", version)));
            foreach (string earlier in EarlierVersions(Local(origin, versionFolder), options.PackageName, version))
            {
                players.Play(earlier, earlier);
                fetched.Add(new OriginChange("play", $"an update from {earlier} to {version}", players.Play(earlier, version)));
            }
        }
        return fetched;
    }

    /// <summary>The versions other than <paramref name="version"/> whose manifests the version folder holds.</summary>
    private static IEnumerable<string> EarlierVersions(string folder, string package, string version)
    {
        string prefix = package + "_", suffix = PackageFiles.ManifestFileName(package, "");
        suffix = suffix[prefix.Length..];
        foreach (string path in Directory.GetFiles(folder, PackageFiles.ManifestFileName(package, "*")).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            string other = name[prefix.Length..^suffix.Length];
            if (other != version) yield return other;
        }
    }

    private static async Task<OriginChange> FetchAsync(HttpClient client, Uri edge, string path, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(edge, path));
        Engine.SharedHttp.AcceptCompressed(request);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) throw new PublishException($"{request.RequestUri} answered {(int)response.StatusCode} {response.ReasonPhrase}, not 200");
        // Read to the end, so the edge completes its cache entry.
        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        long bytes = 0;
        var buffer = new byte[81920];
        for (int read; (read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0;) bytes += read;
        return new OriginChange("fetch", path, bytes);
    }

    private static string Local(string root, string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Players' downloads through the edge, each in a data folder of its own below a scratch folder.</summary>
    private sealed class PlayerRuns(Uri versionFolder, string package, string publicKeyFile) : IDisposable
    {
        private readonly string _scratch = Path.Combine(Path.GetTempPath(), "patchbay-warm-" + Guid.NewGuid().ToString("N"));

        /// <summary>Brings the player <paramref name="player"/> (a fresh one, or one that played before) to <paramref name="version"/>; the bytes it fetched.</summary>
        public long Play(string player, string version)
        {
            if (package != "DefaultPackage") throw new PublishException($"warming plays the default package only, not {package}");
            var report = new StringWriter();
            int code = PackageDownloader.HostDownload.Run(new PackageDownloader.DownloadRun(versionFolder.ToString().TrimEnd('/'), publicKeyFile,
                Path.Combine(_scratch, player), 10, 3, 0, false, PackageBuilder.PackageBuild.DefaultCodingKey, [])
            {
                Version = version, Output = report, Errors = report,
            }).GetAwaiter().GetResult();
            if (code != 0) throw new PublishException($"playing {version} through {versionFolder} failed: {report.ToString().Trim()}");
            long bytes = 0;
            foreach (string line in report.ToString().Split('\n'))
                if (line.StartsWith("downloaded: ", StringComparison.Ordinal)) bytes = long.Parse(line.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
            return bytes;
        }

        public void Dispose()
        {
            try { Directory.Delete(_scratch, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
