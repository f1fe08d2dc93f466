using AssetPackages.Chunks;
using AssetPackages.Format;

namespace PackagePublisher;

/// <summary>What to retire, and the retention window.</summary>
public sealed record RetireOptions
{
    public required string Origin { get; init; }
    public required string Platform { get; init; }
    public string PackageName { get; init; } = "DefaultPackage";

    /// <summary>The newest versions of the platform kept, by publishing sequence.</summary>
    public int KeepCount { get; init; } = 3;

    /// <summary>Versions published within this time are kept, and so is every file written within it.</summary>
    public TimeSpan KeepAge { get; init; } = TimeSpan.FromDays(14);

    public bool DryRun { get; init; }
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// Removes from an origin's platform folder what no kept version names. Kept are the version each resource
/// version's version file names, the newest <see cref="RetireOptions.KeepCount"/> versions and every version published
/// within <see cref="RetireOptions.KeepAge"/>: a player in the middle of an update is on one of those. Only files of
/// the tree's own kinds are considered (metadata roots and their signatures, metadata parts, whole bundles, chunk packs and dictionaries),
/// and none written within the age window, so a publish still copying its files is never undone. The retired
/// versions' metadata goes first, then the files nothing names any more. A manifest that cannot be read stops the
/// retire: what it names is unknown.
/// </summary>
public static class OriginRetire
{
    /// <summary>The removals made (or, in a dry run, that would be), in order.</summary>
    public static IReadOnlyList<OriginChange> Run(RetireOptions options)
    {
        string platformFolder = Path.Combine(Path.GetFullPath(options.Origin), "CDN", options.Platform);
        if (!Directory.Exists(platformFolder)) throw new PublishException($"the origin has no folder {platformFolder}");
        var now = options.Time.GetUtcNow();
        var versions = new List<(string ResVer, ManifestRoot Root, PackageManifest Manifest, long Sequence, DateTimeOffset Published)>();
        var current = new HashSet<string>(StringComparer.Ordinal);
        string manifestPrefix = options.PackageName + "_";
        foreach (string folder in Directory.GetDirectories(platformFolder).Order(StringComparer.Ordinal))
        {
            string resVer = Path.GetFileName(folder);
            if (resVer is ChunkRules.StoreFolder or ManifestTree.PartsFolder) continue;
            string versionFile = Path.Combine(folder, PackageFiles.VersionFileName(options.PackageName));
            if (File.Exists(versionFile) && VersionFile.TryParse(File.ReadAllBytes(versionFile), out string live, out _)) current.Add(resVer + "/" + live);
            foreach (string path in Directory.GetFiles(folder, manifestPrefix + "*.manifest"))
            {
                ManifestRoot root;
                PackageManifest manifest;
                try
                {
                    (root, manifest) = VersionContents.Read(path);
                }
                catch (Exception e) when (e is ManifestFormatException or IOException)
                {
                    throw new PublishException($"{Relative(platformFolder, path)} cannot be read ({e.Message}); nothing is retired while what it names is unknown");
                }
                versions.Add((resVer, root, manifest, root.Target.Sequence, File.GetLastWriteTimeUtc(path)));
            }
        }

        var newest = versions.OrderByDescending(v => v.Sequence).ThenByDescending(v => v.Published).Take(options.KeepCount).ToHashSet();
        var kept = versions.Where(v => newest.Contains(v) || current.Contains(v.ResVer + "/" + v.Manifest.PackageVersion) || now - v.Published < options.KeepAge).ToList();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in kept)
        {
            foreach (var (relative, _) in VersionContents.ImmutableFiles(v.Root, v.Manifest, v.ResVer, wholeFiles: true)) named.Add(relative);
            foreach (string relative in VersionContents.Metadata(v.Root, v.ResVer)) named.Add(relative);
        }

        var metadata = new List<OriginChange>();
        var contents = new List<OriginChange>();
        foreach (string path in Directory.GetFiles(platformFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Relative(platformFolder, path);
            bool isMetadata = Path.GetFileName(relative).StartsWith(manifestPrefix, StringComparison.Ordinal)
                && (relative.EndsWith(".manifest", StringComparison.Ordinal) || relative.EndsWith(".manifest.sig", StringComparison.Ordinal));
            bool isContent = relative.StartsWith(ChunkRules.StoreFolder + "/", StringComparison.Ordinal)
                ? relative.EndsWith(ChunkRules.PackSuffix, StringComparison.Ordinal) || relative.EndsWith(ChunkRules.DictionarySuffix, StringComparison.Ordinal)
                : relative.StartsWith(ManifestTree.PartsFolder + "/", StringComparison.Ordinal)
                    ? relative.EndsWith(ManifestTree.PartSuffix, StringComparison.Ordinal)
                    : relative.EndsWith(".bundle", StringComparison.Ordinal);
            if (!(isMetadata || isContent) || named.Contains(relative)) continue;
            var file = new FileInfo(path);
            if (now - file.LastWriteTimeUtc < options.KeepAge) continue;
            (isMetadata ? metadata : contents).Add(new OriginChange("remove", "CDN/" + options.Platform + "/" + relative, file.Length));
        }
        var changes = metadata.Concat(contents).ToList();
        if (!options.DryRun)
            foreach (var change in changes) File.Delete(Path.Combine(options.Origin, change.Path.Replace('/', Path.DirectorySeparatorChar)));
        return changes;
    }

    private static string Relative(string folder, string path) => Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
}
