namespace AssetPackages.Initialization;

/// <summary>Where a package's files come from.</summary>
public enum PackagePlayMode
{
    /// <summary>Assets straight from an unbundled content folder, through a simulated build.</summary>
    EditorSimulation = 0,
    /// <summary>Build-in files only; nothing is downloaded.</summary>
    Offline = 1,
    /// <summary>Build-in files, the local cache and the content server.</summary>
    Host = 2,
    /// <summary>Build-in files and the content server; nothing is kept between runs.</summary>
    Web = 3,
}
