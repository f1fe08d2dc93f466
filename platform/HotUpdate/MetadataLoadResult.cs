namespace HotUpdate;

/// <summary>The outcome of handing a supplementary metadata image to the runtime.</summary>
public enum MetadataLoadResult
{
    Success = 0,

    /// <summary>The bytes are not an assembly image (no PE file, or no metadata in it).</summary>
    NotAssemblyImage = 1,

    /// <summary>No assembly of the image's name is compiled into the application.</summary>
    AssemblyNotCompiledIn = 2,

    /// <summary>Metadata for this assembly was loaded before.</summary>
    AlreadyLoaded = 3,

    /// <summary>The image does not match the compiled assembly in the requested mode.</summary>
    Mismatch = 4,
}
