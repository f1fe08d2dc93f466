namespace Engine;

/// <summary>
/// A sink that keeps the lines it receives, for tests. Thread-safe. Created by
/// <see cref="ConsoleLogger.Capture"/>; disposing it detaches it from the logger.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];
    private readonly AsyncLocal<bool>? _flow;

    internal LogCapture(bool allFlows)
    {
        if (!allFlows)
        {
            _flow = new AsyncLocal<bool>();
            _flow.Value = true;
        }
    }

    void ILogSink.Write(LogLevel level, string text, object? context)
    {
        if (_flow is not null && !_flow.Value) return;
        lock (_gate) _entries.Add(new LogEntry(level, text, context));
    }

    /// <summary>A copy of the lines captured so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The texts of the captured lines of one level, in order.</summary>
    public IReadOnlyList<string> Texts(LogLevel level)
    {
        lock (_gate)
        {
            var texts = new List<string>();
            foreach (var e in _entries)
                if (e.Level == level) texts.Add(e.Text);
            return texts;
        }
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    internal Action? Detach { get; set; }

    public void Dispose()
    {
        if (Detach is { } detach) detach();
        else ConsoleLogger.RemoveSink(this);
    }
}
