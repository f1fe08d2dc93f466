namespace Engine;

/// <summary>The kind of value a stored setting holds.</summary>
public enum StoredValueKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}
