namespace Engine;

/// <summary>What stands at a path of the data folder (a link is not followed).</summary>
public enum DataEntryKind
{
    None,
    File,
    Directory,
    Link,
    Special,
}
