namespace Engine;

/// <summary>
/// The log of the calling code's player (<see cref="EnginePlayer.Current"/>'s <see cref="EnginePlayer.Log"/>), for code
/// with nothing to reach its player through; see <see cref="PlayerLog"/>. Code with no live player (a tool, the
/// application before its player exists) logs through one process-wide log of its own.
/// </summary>
public static class ConsoleLogger
{
    private static readonly PlayerLog s_withoutPlayer = new([]);

    private static PlayerLog Current => EnginePlayer.Current?.Log ?? s_withoutPlayer;

    /// <summary>When false, no line reaches any sink and messages are not even turned into text.</summary>
    public static bool Enabled
    {
        get => Current.Enabled;
        set => Current.Enabled = value;
    }

    public static void Info(object? message, object? context = null) => Current.Write(LogLevel.Info, message, context);
    public static void Warning(object? message, object? context = null) => Current.Write(LogLevel.Warning, message, context);
    public static void Error(object? message, object? context = null) => Current.Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object? message, object? context = null) => Current.Write(level, message, context);

    /// <summary>Writes to <paramref name="log"/> (a player's), or to the calling code's log when it is null.</summary>
    public static void Write(PlayerLog? log, LogLevel level, object? message) => (log ?? Current).Write(level, message);

    /// <summary>The sinks in the order they receive lines.</summary>
    public static IReadOnlyList<ILogSink> Sinks => Current.Sinks;

    public static void AddSink(ILogSink sink) => Current.AddSink(sink);

    public static bool RemoveSink(ILogSink sink) => Current.RemoveSink(sink);

    /// <summary>
    /// Starts capturing lines for a test. By default only lines logged from the current
    /// execution flow (this thread and the awaits and routines it drives) are captured, so tests
    /// running side by side do not see each other's lines. Dispose to stop.
    /// </summary>
    public static LogCapture Capture(bool allFlows = false) => Current.Capture(allFlows);

    /// <summary><see cref="PlayerLog.AttachLogFile"/> on the calling code's log.</summary>
    public static bool AttachLogFile(string folder) => Current.AttachLogFile(folder);

    /// <summary><see cref="PlayerLog.AttachLogFileInBackground"/> on the calling code's log.</summary>
    public static ILogSink AttachLogFileInBackground(string folder) => Current.AttachLogFileInBackground(folder);

    /// <summary>Writes a line to the attached log file alone (a message the application also prints itself), if one is attached.</summary>
    public static void WriteToLogFile(LogLevel level, string text) => Current.WriteToLogFile(level, text);

    /// <summary>The path of the attached log file, or null.</summary>
    public static string? LogFilePath => Current.LogFilePath;

    public static void DetachLogFile() => Current.DetachLogFile();
}
