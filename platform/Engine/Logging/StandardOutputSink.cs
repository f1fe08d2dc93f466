/*
 * Writes each log entry as one console line, with Format building the text and Write sending it
 * out. Shared picks its colour setting once, when it is created; UseColour can change it later for
 * the lines that follow.
 */
namespace Engine;

/// <summary>
/// Writes lines to standard output as "[level] text". Rich-text markup becomes terminal colours
/// when standard output is a terminal and is stripped otherwise.
/// </summary>
public sealed class StandardOutputSink : ILogSink
{
    public static readonly StandardOutputSink Shared = new(UseColourDefault());

    private readonly object _gate = new();

    public StandardOutputSink(bool useColour) => UseColour = useColour;

    public bool UseColour { get; set; }

    public void Write(LogLevel level, string text, object? context)
    {
        string line = Format(level, text, context, UseColour);
        // Formatting is done before the lock, which is held only while this sink writes.
        lock (_gate) Console.Out.WriteLine(line);
    }

    internal static string Format(LogLevel level, string text, object? context, bool colour)
    {
        string body = colour ? RichText.ToAnsi(text) : RichText.Strip(text);
        string tag = level switch
        {
            LogLevel.Warning => colour ? "\e[33m[warning]\e[0m " : "[warning] ",
            LogLevel.Error => colour ? "\e[31m[error]\e[0m " : "[error] ",
            _ => "[info] ",
        };
        // The context is appended after markup handling, so tags in its text are printed as they
        // are.
        return context is null ? tag + body : tag + body + " (" + context + ")";
    }

    private static bool UseColourDefault()
    {
        // A non-empty NO_COLOR turns colour off even on a terminal.
        if (Environment.GetEnvironmentVariable("NO_COLOR") is { Length: > 0 }) return false;
        try { return !Console.IsOutputRedirected; }
        catch (Exception) { return false; }
    }
}
