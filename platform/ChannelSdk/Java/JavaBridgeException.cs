namespace ChannelSdk.Java;

/// <summary>A failure on the Java side (an exception thrown there, a missing class, field or method).</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message)
    {
    }

    public JavaBridgeException(string message, Exception inner) : base(message, inner)
    {
    }
}
