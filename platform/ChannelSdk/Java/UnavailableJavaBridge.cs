/*
 * Stands in where Java is absent: lookups, reads and calls throw JavaBridgeException, while
 * Release does nothing. JavaBridge uses the shared Instance until another bridge is chosen, and
 * again when null is assigned.
 */
namespace ChannelSdk.Java;

/// <summary>The bridge on platforms without Java: every use fails with a clear message.</summary>
public sealed class UnavailableJavaBridge : IJavaBridge
{
    public static UnavailableJavaBridge Instance { get; } = new();

    private UnavailableJavaBridge()
    {
    }

    private const string Message = "There is no Java runtime on this platform.";

    public JavaHandle FindClass(string className) => throw new JavaBridgeException($"{Message} (class {className})");

    public object? ReadStaticField(JavaHandle javaClass, string fieldName, JavaValueKind kind) => throw new JavaBridgeException(Message);

    public object? InvokeMethod(JavaHandle target, string methodName, JavaValueKind result, object?[] args) => throw new JavaBridgeException(Message);

    public object? InvokeStaticMethod(JavaHandle javaClass, string methodName, JavaValueKind result, object?[] args) => throw new JavaBridgeException(Message);

    /// <summary>
    /// Does not throw, so cleanup code can run here; this bridge never issues a handle, so there is
    /// nothing to free.
    /// </summary>
    public void Release(JavaHandle handle)
    {
    }
}
