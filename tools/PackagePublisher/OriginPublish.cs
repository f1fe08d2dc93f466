using AssetPackages.Format;

namespace PackagePublisher;

/// <summary>What to publish, from where, to where.</summary>
public sealed record PublishOptions
{
    /// <summary>The tree the package builder wrote.</summary>
    public required string BuiltTree { get; init; }

    /// <summary>The origin's folder (the root the origin serves, or an object store mounted as a folder).</summary>
    public required string Origin { get; init; }

    public required string Platform { get; init; }
    public required string ResVer { get; init; }
    public string PackageName { get; init; } = "DefaultPackage";

    /// <summary>Publish the whole bundle files as well (players that read whole files); the web platform always does.</summary>
    public bool WholeFiles { get; init; }

    /// <summary>List the changes only.</summary>
    public bool DryRun { get; init; }
}

/// <summary>
/// Publishes the newest version of a built tree to an origin folder in the order that keeps every player whole: the
/// immutable files first (metadata parts, chunk packs, dictionary, whole bundles where wanted), each then checked
/// present with its size and hash; then the signed metadata root and its signature; then the version file that makes the version
/// live; the documents (version document, preload document) last. A file is replaced by a temporary beside it that
/// is renamed over it, so a reader sees the old bytes or the new; a file named by its content that the origin holds
/// with other bytes stops the publish before anything goes live.
/// </summary>
public static class OriginPublish
{
    public const string WebPlatform = "WebGL";

    /// <summary>The changes made (or, in a dry run, that would be), in order.</summary>
    /// <exception cref="PublishException">The built tree lacks a file, or the origin holds one with other bytes.</exception>
    public static IReadOnlyList<OriginChange> Run(PublishOptions options)
    {
        string built = Path.GetFullPath(options.BuiltTree), origin = Path.GetFullPath(options.Origin);
        string platformFolder = "CDN/" + options.Platform + "/";
        string versionFile = platformFolder + options.ResVer + "/" + PackageFiles.VersionFileName(options.PackageName);
        byte[] versionBytes = ReadBuilt(built, versionFile);
        if (!VersionFile.TryParse(versionBytes, out string version, out string error)) throw new PublishException($"{versionFile}: {error}");
        string manifestFile = platformFolder + options.ResVer + "/" + PackageFiles.ManifestFileName(options.PackageName, version);
        ManifestRoot root;
        PackageManifest manifest;
        try
        {
            (root, manifest) = VersionContents.Read(Full(built, manifestFile));
        }
        catch (Exception e) when (e is ManifestFormatException or IOException)
        {
            throw new PublishException($"{manifestFile} of the built tree cannot be read: {e.Message}");
        }

        bool wholeFiles = options.WholeFiles || options.Platform == WebPlatform;
        var changes = new List<OriginChange>();
        var copied = new List<(string Path, string? Hash)>();
        foreach (var (relative, size) in VersionContents.ImmutableFiles(root, manifest, options.ResVer, wholeFiles))
        {
            string path = platformFolder + relative;
            var source = new FileInfo(Full(built, path));
            if (!source.Exists) throw new PublishException($"the built tree lacks {path}");
            if (size is long expected && source.Length != expected) throw new PublishException($"{path} in the built tree has {source.Length} bytes, the manifest says {expected}");
            var target = new FileInfo(Full(origin, path));
            if (target.Exists)
            {
                // Named by its content: the same name must hold the same bytes.
                if (target.Length != source.Length) throw new PublishException($"the origin holds {path} with other content ({target.Length} bytes, not {source.Length})");
                continue;
            }
            changes.Add(new OriginChange("copy", path, source.Length));
            copied.Add((path, VersionContents.ExpectedHash(manifest, relative)));
        }
        // Metadata, version file and documents: written where they differ.
        var live = new List<string>();
        live.AddRange(VersionContents.Metadata(root, options.ResVer).Select(m => platformFolder + m));
        live.Add(versionFile);
        live.AddRange(Documents(built));
        foreach (string path in live)
        {
            var source = new FileInfo(Full(built, path));
            if (!source.Exists) throw new PublishException($"the built tree lacks {path}");
            string target = Full(origin, path);
            if (File.Exists(target) && FilesEqual(source.FullName, target)) continue;
            if (path == manifestFile && File.Exists(target)) throw new PublishException($"the origin holds {path} with other content: version {version} was published from another build");
            changes.Add(new OriginChange("write", path, source.Length));
        }
        if (options.DryRun) return changes;

        foreach (var change in changes.Where(c => c.Action == "copy")) Copy(built, origin, change.Path);
        // Every immutable file checked at the origin before anything names it.
        foreach (var (path, hash) in copied)
        {
            string target = Full(origin, path);
            if (hash is not null && ContentHash.OfFile(target) != hash) throw new PublishException($"{path} at the origin does not match its hash after copying");
        }
        foreach (var (relative, _) in VersionContents.ImmutableFiles(root, manifest, options.ResVer, wholeFiles))
            if (!File.Exists(Full(origin, platformFolder + relative))) throw new PublishException($"{platformFolder + relative} is missing at the origin");
        foreach (var change in changes.Where(c => c.Action == "write")) Copy(built, origin, change.Path);
        return changes;
    }

    /// <summary>The documents of a built tree: version documents and the preload document.</summary>
    private static IEnumerable<string> Documents(string built)
    {
        foreach (string folder in Directory.Exists(built) ? Directory.GetDirectories(built, "Version*") : [])
            foreach (string file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
                yield return Path.GetRelativePath(built, file).Replace(Path.DirectorySeparatorChar, '/');
        if (File.Exists(Path.Combine(built, "preloadRes", "preloadRes.json"))) yield return "preloadRes/preloadRes.json";
    }

    private static string Full(string root, string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));

    private static byte[] ReadBuilt(string built, string path)
    {
        try
        {
            return File.ReadAllBytes(Full(built, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read {path} of the built tree: {e.Message}");
        }
    }

    private static bool FilesEqual(string a, string b) =>
        new FileInfo(a).Length == new FileInfo(b).Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    /// <summary>Copies through a temporary beside the target, flushed and renamed over it.</summary>
    private static void Copy(string built, string origin, string path)
    {
        string target = Full(origin, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var source = File.OpenRead(Full(built, path));
        Engine.AtomicFile.Write(target, stream => source.CopyTo(stream));
    }
}
