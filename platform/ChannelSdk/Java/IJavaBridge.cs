namespace ChannelSdk.Java;

/// <summary>
/// The native side of Java interop. Values crossing it are 32-bit integers, texts, object handles or null;
/// a Java exception comes back as a <see cref="JavaBridgeException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Finds the Java class by its fully qualified name and returns a handle to it.</summary>
    public JavaHandle FindClass(string className);

    public object? ReadStaticField(JavaHandle javaClass, string fieldName, JavaValueKind kind);

    /// <summary>Calls an instance method; object results come back as new handles.</summary>
    public object? InvokeMethod(JavaHandle target, string methodName, JavaValueKind result, object?[] args);

    public object? InvokeStaticMethod(JavaHandle javaClass, string methodName, JavaValueKind result, object?[] args);

    /// <summary>Releases the native reference behind a handle.</summary>
    public void Release(JavaHandle handle);
}
