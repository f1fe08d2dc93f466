namespace Engine;

/// <summary>
/// The log: info, warning and error lines, an optional context object per line, one enabled switch
/// that silences every line, and a set of sinks (standard output by default, a log file once the
/// persistent folder is known, captures for tests). Each player has its own switch and sinks; code with no live
/// player (a tool, the application before its player exists) logs through one process-wide set of its own.
/// </summary>
public static class ConsoleLogger
{
    private sealed class State
    {
        public volatile ILogSink[] Sinks = [StandardOutputSink.Shared];
        public volatile bool Enabled = true;
        public LogFileSink? FileSink;

    }

    private static readonly PlayerLocal<State> s_perPlayer = new(player => new State
    {
        Sinks = [StandardOutputSink.Shared, .. player.Options.LogSinks],
        FileSink = player.Options.LogSinks.OfType<LogFileSink>().FirstOrDefault(),
    });
    private static readonly State s_withoutPlayer = new();

    private static State CurrentState => s_perPlayer.ValueOrNull ?? s_withoutPlayer;

    /// <summary>When false, no line reaches any sink and messages are not even turned into text.</summary>
    public static bool Enabled
    {
        get => CurrentState.Enabled;
        set => CurrentState.Enabled = value;
    }

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object? message, object? context = null)
    {
        var state = CurrentState;
        if (!state.Enabled) return;
        var sinks = state.Sinks;
        if (sinks.Length == 0) return;
        string text = message switch
        {
            null => string.Empty,
            string s => s,
            _ => message.ToString() ?? string.Empty,
        };
        foreach (var sink in sinks)
        {
            try { sink.Write(level, text, context); }
            catch (Exception) { /* a failing sink must never take the caller down */ }
        }
    }

    /// <summary>The sinks in the order they receive lines.</summary>
    public static IReadOnlyList<ILogSink> Sinks => CurrentState.Sinks;

    public static void AddSink(ILogSink sink) => AddSink(CurrentState, sink);

    private static void AddSink(State state, ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (state)
        {
            if (Array.IndexOf(state.Sinks, sink) >= 0) return;
            state.Sinks = [.. state.Sinks, sink];
        }
    }

    public static bool RemoveSink(ILogSink sink) => RemoveSink(CurrentState, sink);

    private static bool RemoveSink(State state, ILogSink sink)
    {
        lock (state)
        {
            int i = Array.IndexOf(state.Sinks, sink);
            if (i < 0) return false;
            var next = new ILogSink[state.Sinks.Length - 1];
            Array.Copy(state.Sinks, 0, next, 0, i);
            Array.Copy(state.Sinks, i + 1, next, i, next.Length - i);
            state.Sinks = next;
            return true;
        }
    }

    /// <summary>
    /// Starts capturing lines for a test. By default only lines logged from the current
    /// execution flow (this thread and the awaits and routines it drives) are captured, so tests
    /// running side by side do not see each other's lines. Dispose to stop.
    /// </summary>
    public static LogCapture Capture(bool allFlows = false)
    {
        var capture = new LogCapture(allFlows);
        var state = CurrentState;
        AddSink(state, capture);
        capture.Detach = () => RemoveSink(state, capture);
        return capture;
    }

    /// <summary>
    /// Sends every line also to the log file "player.log" in <paramref name="folder"/> (the logs of the last
    /// few runs are kept beside it, named by their start time). Replaces a file attached earlier.
    /// Returns false, with an error line on the other sinks, when the file cannot be opened.
    /// </summary>
    public static bool AttachLogFile(string folder)
    {
        LogFileSink sink;
        try
        {
            sink = LogFileSink.Open(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error("log file cannot be opened in " + folder + ": " + e.Message);
            return false;
        }
        DetachLogFile();
        var state = CurrentState;
        lock (state) state.FileSink = sink;
        AddSink(sink);
        return true;
    }

    /// <summary>
    /// <see cref="AttachLogFile"/> without waiting for the file: it is opened on a worker (the previous run's log kept
    /// first) and gets every line from now on, those written meanwhile included. A file that cannot be opened gives
    /// the same error line, once the attempt has failed. Returns the file's sink, for the options of a player that is
    /// to write to the same file.
    /// </summary>
    public static ILogSink AttachLogFileInBackground(string folder)
    {
        var sink = LogFileSink.OpenInBackground(folder, e => Error("log file cannot be opened in " + folder + ": " + e.Message));
        DetachLogFile();
        var state = CurrentState;
        lock (state) state.FileSink = sink;
        AddSink(sink);
        return sink;
    }

    /// <summary>Writes a line to the attached log file alone (a message the application also prints itself), if one is attached.</summary>
    public static void WriteToLogFile(LogLevel level, string text) => CurrentState.FileSink?.Write(level, text, null);

    /// <summary>The path of the attached log file, or null.</summary>
    public static string? LogFilePath => CurrentState.FileSink?.FilePath;

    public static void DetachLogFile()
    {
        var state = CurrentState;
        LogFileSink? old;
        lock (state)
        {
            old = state.FileSink;
            state.FileSink = null;
        }
        if (old is null) return;
        RemoveSink(state, old);
        old.Dispose();
    }
}
