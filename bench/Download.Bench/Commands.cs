/*
 * Makes a synthetic package version and lists its bundles for curl. Generate picks file sizes and
 * builds them through SyntheticVersion; Urls reads the manifest back with ReadNewestManifest and
 * writes one download entry per bundle. Urls takes the "tree" folder inside Generate's folder, not
 * that folder itself. Input that does not fit raises ArgumentException, which the program reports
 * as a bad command line.
 */
using System.Text;
using AssetPackages.Chunks;
using AssetPackages.Format;

namespace Download.Bench;

/// <summary>The helper's sub-commands.</summary>
internal static partial class Commands
{
    public static int Generate(string folder, int files, long totalMib, long minKib, long maxKib, int seed)
    {
        string dir = Path.GetFullPath(folder);
        // Shifts turn MiB and KiB into bytes: 64 MiB becomes 67,108,864. The same seed drives
        // sizes and contents, so equal arguments give equal files.
        long[] sizes = SyntheticVersion.Sizes(files, totalMib << 20, minKib << 10, maxKib << 10, seed);
        var result = SyntheticVersion.Build(dir, sizes, seed);
        Console.WriteLine($"files: {sizes.Length}, bytes: {sizes.Sum()}, smallest: {sizes.Min()}, largest: {sizes.Max()}");
        Console.WriteLine($"version folder: {result.VersionFolder}");
        Console.WriteLine($"public key: {result.PublicKeyPath}");
        return 0;
    }

    /// <summary>A curl configuration that fetches every bundle of the tree's newest version into a folder.</summary>
    public static int Urls(string treeFolder, string baseAddress, string intoFolder, string configFile)
    {
        string tree = Path.GetFullPath(treeFolder);
        string baseUrl = baseAddress.TrimEnd('/');
        string into = Path.GetFullPath(intoFolder);
        var manifest = ReadNewestManifest(tree, out string platform, out string resVer);
        var config = new StringBuilder();
        foreach (var bundle in manifest.Bundles)
        {
            // curl pairs each url with an output in order of appearance, so the two lines of a
            // bundle must stay together.
            config.Append("url = \"").Append(baseUrl).Append("/CDN/").Append(platform).Append('/').Append(resVer).Append('/').Append(bundle.FileName).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(into, bundle.FileName)).Append("\"\n");
        }
        File.WriteAllText(configFile, config.ToString());
        return 0;
    }

    /// <summary>The manifest named by the version file of the only version folder in the tree (the chunk store beside it is not one).</summary>
    public static PackageManifest ReadNewestManifest(string tree, out string platform, out string resVer)
    {
        // Looks two levels below CDN, platform and then version: CDN/PC/bench gives platform "PC"
        // and resVer "bench". Folders with the two excluded names sit at the same level and would
        // otherwise count as versions.
        var folders = Directory.GetDirectories(Path.Combine(tree, "CDN"), "*", SearchOption.TopDirectoryOnly)
            .SelectMany(p => Directory.GetDirectories(p)).Where(f => Path.GetFileName(f) is not (ChunkRules.StoreFolder or ManifestTree.PartsFolder)).ToArray();
        if (folders.Length != 1) throw new ArgumentException($"expected one version folder under {tree}/CDN, found {folders.Length}");
        resVer = Path.GetFileName(folders[0]);
        platform = Path.GetFileName(Path.GetDirectoryName(folders[0])!);
        if (!VersionFile.TryParse(File.ReadAllBytes(Path.Combine(folders[0], PackageFiles.VersionFileName("DefaultPackage"))), out string version, out string error))
            throw new ArgumentException(error);
        // The version in the manifest's file name comes from the version file's content, not from
        // the folder name.
        return ManifestPublication.ReadPublished(Path.Combine(folders[0], PackageFiles.ManifestFileName("DefaultPackage", version)));
    }
}
