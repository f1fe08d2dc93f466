using System.Text;
using AssetPackages;

namespace Download.Bench;

/// <summary>The helper's sub-commands.</summary>
internal static partial class Commands
{
    public static int Generate(Arguments a)
    {
        string dir = Path.GetFullPath(a.Text("dir"));
        int seed = (int)a.Number("seed", 1);
        long[] sizes = SyntheticVersion.Sizes((int)a.Number("files", 1000), a.Number("total-mib", 256) << 20, a.Number("min-kib", 4) << 10, a.Number("max-kib", 4096) << 10, seed);
        var result = SyntheticVersion.Build(dir, sizes, seed);
        Console.WriteLine($"files: {sizes.Length}, bytes: {sizes.Sum()}, smallest: {sizes.Min()}, largest: {sizes.Max()}");
        Console.WriteLine($"version folder: {result.VersionFolder}");
        Console.WriteLine($"public key: {result.PublicKeyPath}");
        return 0;
    }

    /// <summary>A curl configuration that fetches every bundle of the tree's newest version into a folder.</summary>
    public static int Urls(Arguments a)
    {
        string tree = Path.GetFullPath(a.Text("tree"));
        string baseUrl = a.Text("base").TrimEnd('/');
        string into = Path.GetFullPath(a.Text("into"));
        var manifest = ReadNewestManifest(tree, out string platform, out string resVer);
        var config = new StringBuilder();
        foreach (var bundle in manifest.Bundles)
        {
            config.Append("url = \"").Append(baseUrl).Append("/CDN/").Append(platform).Append('/').Append(resVer).Append('/').Append(bundle.FileName).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(into, bundle.FileName)).Append("\"\n");
        }
        File.WriteAllText(a.Text("config"), config.ToString());
        return 0;
    }

    /// <summary>The manifest named by the version file of the only version folder in the tree.</summary>
    public static PackageManifest ReadNewestManifest(string tree, out string platform, out string resVer)
    {
        var folders = Directory.GetDirectories(Path.Combine(tree, "CDN"), "*", SearchOption.TopDirectoryOnly)
            .SelectMany(p => Directory.GetDirectories(p)).ToArray();
        if (folders.Length != 1) throw new ArgumentException($"expected one version folder under {tree}/CDN, found {folders.Length}");
        resVer = Path.GetFileName(folders[0]);
        platform = Path.GetFileName(Path.GetDirectoryName(folders[0])!);
        if (!VersionFile.TryParse(File.ReadAllBytes(Path.Combine(folders[0], PackageFiles.VersionFileName("DefaultPackage"))), out string version, out string error))
            throw new ArgumentException(error);
        return ManifestFile.Read(File.ReadAllBytes(Path.Combine(folders[0], PackageFiles.ManifestFileName("DefaultPackage", version))));
    }
}
