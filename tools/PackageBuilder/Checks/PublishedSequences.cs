using AssetPackages;

namespace PackageBuilder.Checks;

/// <summary>The sequences the manifests of a platform's folder carry, across all its resource versions.</summary>
internal static class PublishedSequences
{
    /// <summary>The highest sequence published under <paramref name="platformFolder"/> and the manifest that carries it; null when none is.</summary>
    public static (long Sequence, string ManifestPath)? Highest(string platformFolder)
    {
        if (!Directory.Exists(platformFolder)) return null;
        (long, string)? highest = null;
        foreach (string versionFolder in Directory.EnumerateDirectories(platformFolder))
        {
            foreach (string path in Directory.EnumerateFiles(versionFolder, "*.manifest"))
            {
                long? sequence;
                try
                {
                    sequence = ManifestFile.Read(File.ReadAllBytes(path)).Target?.Sequence;
                }
                catch (ManifestFormatException)
                {
                    continue;
                }
                if (sequence is long s && (highest is null || s > highest.Value.Item1)) highest = (s, path);
            }
        }
        return highest;
    }
}
