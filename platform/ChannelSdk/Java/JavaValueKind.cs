namespace ChannelSdk.Java;

/// <summary>The kind of value a Java field or method gives, as the native call needs to know it.</summary>
public enum JavaValueKind
{
    Void,
    Int,
    Text,
    Object,
}
