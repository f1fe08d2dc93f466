namespace ChannelSdk.Java;

/// <summary>A native reference to a Java class or object, as the bridge hands it out.</summary>
public readonly record struct JavaHandle(long Id, string ClassName, bool IsClass);
