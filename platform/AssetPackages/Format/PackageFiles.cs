namespace AssetPackages.Format;

/// <summary>
/// File names of a package's version file, manifest roots and their signatures, as they lie on the content server,
/// in the build-in folder and in the cache. The parts a root names are "{sha-256}.part" (see <see cref="ManifestTree"/>).
/// </summary>
public static class PackageFiles
{
    /// <summary>"{package}.version": the newest version's name as UTF-8 text.</summary>
    public static string VersionFileName(string packageName) => packageName + ".version";

    /// <summary>
    /// The name a bundle file is known by without its hash ("battle" for "battle_0123abcd.bundle"): what a player may be
    /// shown. A name of another shape comes back whole.
    /// </summary>
    public static string BundleName(string fileName)
    {
        const string Ending = ".bundle";
        int cut = fileName.LastIndexOf('_');
        return cut > 0 && fileName.EndsWith(Ending, StringComparison.Ordinal) ? fileName[..cut] : fileName;
    }

    /// <summary>"{package}_{version}.manifest": the signed root of one version's metadata.</summary>
    public static string ManifestFileName(string packageName, string version) => packageName + "_" + version + ".manifest";

    /// <summary>"{package}_{version}.manifest.sig": the detached signature of that root.</summary>
    public static string SignatureFileName(string packageName, string version) => ManifestFileName(packageName, version) + ".sig";
}
