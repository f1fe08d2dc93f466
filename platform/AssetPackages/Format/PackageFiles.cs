namespace AssetPackages;

/// <summary>
/// File names of a package's version file, manifests and signatures, as they lie on the content server,
/// in the build-in folder and in the cache.
/// </summary>
public static class PackageFiles
{
    /// <summary>"{package}.version": the newest version's name as UTF-8 text.</summary>
    public static string VersionFileName(string packageName) => packageName + ".version";

    /// <summary>"{package}_{version}.manifest": the manifest of one version.</summary>
    public static string ManifestFileName(string packageName, string version) => packageName + "_" + version + ".manifest";

    /// <summary>"{package}_{version}.manifest.sig": the detached signature of that manifest.</summary>
    public static string SignatureFileName(string packageName, string version) => ManifestFileName(packageName, version) + ".sig";
}
