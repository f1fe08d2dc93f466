/// <summary>Where the build-in package files live inside the application's read-only streaming data.</summary>
public static class StreamingAssetsDefine
{
    public const string RootFolderName = AssetPackages.Initialization.PackageDefaults.BuildinRootFolder;
}
