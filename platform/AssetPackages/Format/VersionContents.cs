namespace AssetPackages.Format;

/// <summary>
/// The files one version of a package names on a content server, as paths below its platform folder
/// (CDN/{platform}/): what publishing must put there before the version goes live, and what retiring must keep
/// while the version may still be played.
/// </summary>
public static class VersionContents
{
    /// <summary>
    /// The files named by their content, which never change once written: the metadata parts the root names (and the
    /// chunk-list parts those name), the chunk
    /// packs and the dictionary in the platform's store, and the whole bundle files in the version folder, for bundles
    /// that have no chunks or when <paramref name="wholeFiles"/> asks for all of them (players that read whole files, web mode).
    /// </summary>
    public static IReadOnlyList<(string Path, long? Size)> ImmutableFiles(ManifestRoot root, PackageManifest manifest, string resVer, bool wholeFiles)
    {
        var files = new List<(string, long?)>();
        foreach (var part in root.Parts.Concat(manifest.ChunkListParts)) files.Add((ManifestTree.PartsFolder + "/" + part.FileName, part.StoredSize));
        // A pack's size is not in the manifest; its name is its hash.
        foreach (string pack in manifest.Packs) files.Add((ChunkRules.StoreFolder + "/" + pack, null));
        if (manifest.Dictionary is { } dictionary) files.Add((ChunkRules.StoreFolder + "/" + dictionary.Name, dictionary.Size));
        foreach (var bundle in manifest.Bundles)
            if (wholeFiles || bundle.Chunks is null) files.Add((resVer + "/" + bundle.FileName, bundle.Size));
        return files;
    }

    /// <summary>The version's signed metadata: the root and its signature, in the version folder.</summary>
    public static IReadOnlyList<string> Metadata(ManifestRoot root, string resVer) =>
    [
        resVer + "/" + PackageFiles.ManifestFileName(root.PackageName, root.PackageVersion),
        resVer + "/" + PackageFiles.SignatureFileName(root.PackageName, root.PackageVersion),
    ];

    /// <summary>A version as published below a platform folder: its root and the whole manifest its parts make; throws <see cref="ManifestFormatException"/> or <see cref="IOException"/>.</summary>
    public static (ManifestRoot Root, PackageManifest Manifest) Read(string rootPath) =>
        (ManifestRoot.Read(File.ReadAllBytes(rootPath)), ManifestPublication.ReadPublished(rootPath));

    /// <summary>The SHA-256 a file named by its content must have: a part's, pack's or dictionary's name, a bundle's manifest hash; null when it has none.</summary>
    public static string? ExpectedHash(PackageManifest manifest, string path)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        if (path.StartsWith(ChunkRules.StoreFolder + "/", StringComparison.Ordinal) || path.StartsWith(ManifestTree.PartsFolder + "/", StringComparison.Ordinal))
            return name.Length > 64 ? name[..64] : null;
        foreach (var bundle in manifest.Bundles)
            if (bundle.FileName == name) return bundle.Hash.ToString();
        return null;
    }
}
