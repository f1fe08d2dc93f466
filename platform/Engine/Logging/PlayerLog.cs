namespace Engine;

/// <summary>
/// One player's log (<see cref="EnginePlayer.Log"/>): info, warning and error lines, an optional context object per
/// line, one enabled switch that silences every line, and a set of sinks (standard output and the player's
/// <see cref="PlayerOptions.LogSinks"/> to start with, a log file once the persistent folder is known, captures for
/// tests). <see cref="ConsoleLogger"/> writes to the calling code's.
/// </summary>
public sealed class PlayerLog
{
    private readonly Lock _gate = new();
    private volatile ILogSink[] _sinks;
    private volatile bool _enabled = true;
    private LogFileSink? _fileSink;

    internal PlayerLog(IEnumerable<ILogSink> sinks)
    {
        _sinks = [StandardOutputSink.Shared, .. sinks];
        _fileSink = _sinks.OfType<LogFileSink>().FirstOrDefault();
    }

    /// <summary>When false, no line reaches any sink and messages are not even turned into text.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, object? message, object? context = null)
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
    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0) return;
            _sinks = [.. _sinks, sink];
        }
    }

    public bool RemoveSink(ILogSink sink)
    {
        lock (_gate)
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
    public LogCapture Capture(bool allFlows = false)
    {
        var capture = new LogCapture(allFlows);
        AddSink(capture);
        capture.Detach = () => RemoveSink(capture);
        return capture;
    }

    /// <summary>
    /// Sends every line also to the log file "player.log" in <paramref name="folder"/> (the logs of the last
    /// few runs are kept beside it, named by their start time). Replaces a file attached earlier.
    /// Returns false, with an error line on the other sinks, when the file cannot be opened.
    /// </summary>
    public bool AttachLogFile(string folder)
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
        lock (_gate) _fileSink = sink;
        AddSink(sink);
        return true;
    }

    /// <summary>
    /// <see cref="AttachLogFile"/> without waiting for the file: it is opened on a worker (the previous run's log kept
    /// first) and gets every line from now on, those written meanwhile included. A file that cannot be opened gives
    /// the same error line, once the attempt has failed. Returns the file's sink, for the options of a player that is
    /// to write to the same file.
    /// </summary>
    public ILogSink AttachLogFileInBackground(string folder)
    {
        var sink = LogFileSink.OpenInBackground(folder, e => Error("log file cannot be opened in " + folder + ": " + e.Message));
        DetachLogFile();
        lock (_gate) _fileSink = sink;
        AddSink(sink);
        return sink;
    }

    /// <summary>Writes a line to the attached log file alone (a message the application also prints itself), if one is attached.</summary>
    public void WriteToLogFile(LogLevel level, string text) => _fileSink?.Write(level, text, null);

    /// <summary>The path of the attached log file, or null.</summary>
    public string? LogFilePath => _fileSink?.FilePath;

    public void DetachLogFile()
    {
        LogFileSink? old;
        lock (_gate)
        {
            old = _fileSink;
            _fileSink = null;
        }
        if (old is null) return;
        RemoveSink(old);
        old.Dispose();
    }
}
