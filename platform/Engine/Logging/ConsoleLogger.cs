namespace Engine;

/// <summary>The process-wide log sink: info, warning and error lines, one enabled switch.</summary>
public static class ConsoleLogger
{
    public static bool Enabled { get; set; } = true;

    public static void Info(object? message, object? context = null) => Write("info", message);
    public static void Warning(object? message, object? context = null) => Write("warning", message);
    public static void Error(object? message, object? context = null) => Write("error", message);

    static void Write(string level, object? message)
    {
        if (Enabled) Console.WriteLine($"[{level}] {message}");
    }
}
