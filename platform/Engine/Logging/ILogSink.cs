namespace Engine;

/// <summary>Receives every line the console logger accepts. Implementations must tolerate calls from any thread.</summary>
public interface ILogSink
{
    public void Write(LogLevel level, string text, object? context);
}
