namespace Engine;

/// <summary>
/// The process-wide log sink: info, warning and error lines, an optional context object per line,
/// one enabled switch that silences every line, and a set of sinks (standard output by default,
/// a log file once the persistent folder is known, captures for tests).
/// </summary>
public static class ConsoleLogger
{
    static readonly object Gate = new();
    static volatile ILogSink[] _sinks = [StandardOutputSink.Shared];
    static volatile bool _enabled = true;
    static LogFileSink? _fileSink;

    /// <summary>When false, no line reaches any sink and messages are not even turned into text.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object? message, object? context = null)
    {
        if (!_enabled) return;
        var sinks = _sinks;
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
    public static IReadOnlyList<ILogSink> Sinks => _sinks;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0) return;
            _sinks = [.. _sinks, sink];
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i < 0) return false;
            var next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, i);
            Array.Copy(_sinks, i + 1, next, i, next.Length - i);
            _sinks = next;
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
        AddSink(capture);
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
        lock (Gate) _fileSink = sink;
        AddSink(sink);
        return true;
    }

    /// <summary>The path of the attached log file, or null.</summary>
    public static string? LogFilePath => _fileSink?.FilePath;

    public static void DetachLogFile()
    {
        LogFileSink? old;
        lock (Gate)
        {
            old = _fileSink;
            _fileSink = null;
        }
        if (old is null) return;
        RemoveSink(old);
        old.Dispose();
    }
}
