namespace AssetPackages.Format;

/// <summary>How a bundle's bytes are stored in its file; the package decodes it accordingly.</summary>
public enum LoadMethod
{
    /// <summary>The file is the bundle, unchanged.</summary>
    Plain = 0,
    /// <summary>The bundle begins after <see cref="BundleLayout.FileOffsetPadding"/> leading bytes.</summary>
    FileOffset = 1,
    /// <summary>The decoder turns the whole file into the bundle's bytes in memory.</summary>
    Memory = 2,
    /// <summary>Every byte of the file is the bundle's byte XOR the coding key; read through a decoding stream.</summary>
    Stream = 3,
}
