namespace HotUpdate;

/// <summary>How a supplementary metadata image must relate to the compiled assembly of the same name.</summary>
public enum MetadataMode
{
    /// <summary>The image is the very build of the compiled assembly (same module version id).</summary>
    Consistent = 0,

    /// <summary>The image may describe more than the compiled assembly, but every compiled type must be in it.</summary>
    Superset = 1,
}
