namespace AssetPackages.Services;

/// <summary>What a bundle decoder is told about the bundle to read: its file name in the manifest and its local file.</summary>
public sealed class BundleFileInfo
{
    public BundleFileInfo(string bundleName, string filePath)
    {
        BundleName = bundleName;
        FilePath = filePath;
    }

    public string BundleName { get; }
    /// <summary>Full path of the stored (still coded) file on local storage.</summary>
    public string FilePath { get; }
}
