namespace Engine.Window;

/// <summary>No window can be opened (no display, or the display refused it). The message says what to do instead.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
