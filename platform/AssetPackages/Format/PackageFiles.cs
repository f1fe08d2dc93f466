namespace AssetPackages;

/// <summary>
/// File names of a package's version file, manifest roots and their signatures, as they lie on the content server,
/// in the build-in folder and in the cache. The parts a root names are "{sha-256}.part" (see <see cref="ManifestTree"/>).
/// </summary>
public static class PackageFiles
{
    /// <summary>"{package}.version": the newest version's name as UTF-8 text.</summary>
    public static string VersionFileName(string packageName) => packageName + ".version";

    /// <summary>"{package}_{version}.manifest": the signed root of one version's metadata.</summary>
    public static string ManifestFileName(string packageName, string version) => packageName + "_" + version + ".manifest";

    /// <summary>"{package}_{version}.manifest.sig": the detached signature of that root.</summary>
    public static string SignatureFileName(string packageName, string version) => ManifestFileName(packageName, version) + ".sig";
}
