using System.Globalization;
using System.Security.Cryptography;
using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>
/// Publishes a version's metadata: the parts into the platform's "meta" folder, then the signed root into the version
/// folder. The root takes the next sequence of the platform (across all its resource versions) and an expiry; a rebuild
/// of the platform's newest, unexpired version changes nothing, and publishing older content again (a rollback, or a
/// refresh of an expired root) makes a new version with a new, higher sequence.
/// </summary>
internal static class ManifestWriter
{
    public sealed record Written(PackageManifest Manifest, string ManifestPath, string SignaturePath);

    /// <summary>Writes the metadata of <paramref name="draft"/> (its version the one asked for or derived from the content).</summary>
    public static Written Write(PackageBuildOptions options, string versionFolder, PackageManifest draft, ECDsa signingKey)
    {
        var published = PublishedRoots(Path.GetDirectoryName(versionFolder)!, options.PackageName);
        long highest = 0;
        ManifestRoot? newest = null;
        foreach (var root in published)
            if (newest is null || root.Target.Sequence > highest) { newest = root; highest = root.Target.Sequence; }

        var now = options.Time.GetUtcNow();
        var expires = TruncateToSeconds(now + options.ManifestLifetime);
        string version = draft.PackageVersion;
        ManifestPublication publication;
        try
        {
            var provisional = Rebuild(draft, version, new ManifestTarget(options.Platform, options.ResVer, options.Sequence ?? highest + 1, expires));
            publication = ManifestPublication.Prepare(provisional, ManifestTree.ChoosePartCount(draft, newest?.Parts.Count));
        }
        catch (ManifestFormatException e)
        {
            throw new PackageBuildException("the content makes metadata a launcher would refuse: " + e.Message);
        }

        // The platform's newest root already publishes this content: nothing changes.
        if (options.Sequence is null && newest is not null && publication.HasContentOf(newest) && newest.Target.Expires > now
            && (options.PackageVersion is null || options.PackageVersion == newest.PackageVersion))
        {
            string newestVersion = newest.PackageVersion;
            return new Written(Rebuild(draft, newestVersion, newest.Target), RootPath(versionFolder, options.PackageName, newestVersion), SignaturePath(versionFolder, options.PackageName, newestVersion));
        }
        if (ReadRoot(RootPath(versionFolder, options.PackageName, version)) is { } existing)
        {
            if (!publication.HasContentOf(existing))
                throw new PackageBuildException($"version \"{version}\" is already published in {versionFolder} with other content; choose another package version");
            if (options.PackageVersion is not null)
                throw new PackageBuildException($"version \"{version}\" is already published with sequence {existing.Target.Sequence}, and the platform's newest is {highest} or it expired: "
                    + "publish this content again under a new package version");
            // The same content again, as the newest: a new version name for the new sequence, so no published root is rewritten.
            version = draft.PackageVersion + "-" + (highest + 1).ToString(CultureInfo.InvariantCulture);
        }
        var target = new ManifestTarget(options.Platform, options.ResVer, options.Sequence ?? highest + 1, expires);
        publication = publication.As(version, target);
        var (rootPath, signaturePath) = publication.WriteTo(versionFolder, signingKey);
        return new Written(Rebuild(draft, version, target), rootPath, signaturePath);
    }

    private static PackageManifest Rebuild(PackageManifest draft, string version, ManifestTarget target) =>
        new(draft.PackageName, version, draft.Bundles, draft.Assets, draft.Packs, draft.Dictionary) { Target = target };

    private static DateTimeOffset TruncateToSeconds(DateTimeOffset time) => new(time.UtcTicks - time.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);

    private static string RootPath(string versionFolder, string package, string version) => Path.Combine(versionFolder, PackageFiles.ManifestFileName(package, version));

    private static string SignaturePath(string versionFolder, string package, string version) => Path.Combine(versionFolder, PackageFiles.SignatureFileName(package, version));

    /// <summary>The roots of the package published under every resource version of the platform.</summary>
    internal static List<ManifestRoot> PublishedRoots(string platformFolder, string package)
    {
        var roots = new List<ManifestRoot>();
        foreach (string folder in Directory.EnumerateDirectories(platformFolder))
            foreach (string path in Directory.EnumerateFiles(folder, package + "_*.manifest"))
                if (ReadRoot(path) is { } root && root.PackageName == package) roots.Add(root);
        return roots;
    }

    private static ManifestRoot? ReadRoot(string path)
    {
        try { return File.Exists(path) ? ManifestRoot.Read(File.ReadAllBytes(path)) : null; }
        catch (ManifestFormatException) { return null; }
    }
}
