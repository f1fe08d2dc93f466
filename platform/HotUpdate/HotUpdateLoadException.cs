namespace HotUpdate;

/// <summary>An assembly image the runtime rejected; the message says why (the loader's own message when it refused the bytes).</summary>
public sealed class HotUpdateLoadException : Exception
{
    public HotUpdateLoadException(string message) : base(message)
    {
    }

    public HotUpdateLoadException(string message, Exception inner) : base(message, inner)
    {
    }
}
