namespace Engine;

/// <summary>One captured console line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context);
