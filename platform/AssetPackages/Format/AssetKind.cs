namespace AssetPackages.Format;

/// <summary>What the payload of an asset is.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes, handed over whole (assembly images, text files).</summary>
    Text = 0,
    /// <summary>Scene-object template JSON.</summary>
    Template = 1,
    /// <summary>Scene JSON.</summary>
    Scene = 2,
    /// <summary>PNG image bytes.</summary>
    Texture = 3,
    /// <summary>Record JSON, mapped into a record type on load.</summary>
    Record = 4,
}
