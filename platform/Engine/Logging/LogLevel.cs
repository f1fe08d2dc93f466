namespace Engine;

/// <summary>Severity of one console line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
