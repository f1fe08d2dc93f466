using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Appends every line, time-stamped and with markup stripped, to "player.log" in a folder. The logs of the
/// previous runs are kept beside it, named by the time each run started ("player-2026-12-24_09-30-05-123.log"), the
/// newest <see cref="KeptRuns"/> of them: a run that fails at once does not take the log of the one before.
/// </summary>
internal sealed class LogFileSink : ILogSink, IDisposable
{
    internal const string FileName = "player.log";
    internal const int KeptRuns = 5;
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const string RunPrefix = "player-";

    private readonly object _gate = new();
    private StreamWriter? _writer;
    // Lines written while the file is being opened in the background, in order.
    private List<string>? _pending;
    private Task? _opening;

    private LogFileSink(string path, StreamWriter? writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    internal static LogFileSink Open(string folder)
    {
        string path = Path.Combine(folder, FileName);
        return new LogFileSink(path, OpenWriter(folder, path));
    }

    /// <summary>
    /// A sink whose file is opened on a worker (keeping the previous run's log included): lines written meanwhile are
    /// kept and go to the file first, in order. <paramref name="failed"/> is told why when the file cannot be opened.
    /// </summary>
    internal static LogFileSink OpenInBackground(string folder, Action<Exception> failed)
    {
        var sink = new LogFileSink(Path.Combine(folder, FileName), null) { _pending = new List<string>() };
        sink._opening = Task.Run(() =>
        {
            StreamWriter? writer = null;
            try { writer = OpenWriter(folder, sink.FilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failed(e);
            }
            lock (sink._gate)
            {
                var pending = sink._pending;
                sink._pending = null;
                if (writer is null || pending is null) { writer?.Dispose(); return; }
                try { foreach (string line in pending) writer.WriteLine(line); }
                catch (IOException) { /* disk full or gone: the other sinks still got the lines */ }
                sink._writer = writer;
            }
        });
        return sink;
    }

    private static StreamWriter OpenWriter(string folder, string path)
    {
        Directory.CreateDirectory(folder);
        if (File.Exists(path)) KeepPreviousRun(folder, path);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text, object? context)
    {
        string stamp = DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
        string line = stamp + " " + StandardOutputSink.Format(level, text, context, colour: false);
        lock (_gate)
        {
            if (_pending is not null) { _pending.Add(line); return; }
            try { _writer?.WriteLine(line); }
            catch (IOException) { /* disk full or gone: the other sinks still get the line */ }
        }
    }

    /// <summary>Renames the previous run's log after the time it started, then removes all but the newest kept runs.</summary>
    private static void KeepPreviousRun(string folder, string path)
    {
        string name = RunPrefix + StartOf(path).ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".log";
        File.Move(path, Path.Combine(folder, name), overwrite: true);

        // Fixed-width names: in ordinal order, oldest first.
        var runs = Directory.GetFiles(folder, RunPrefix + "*.log");
        Array.Sort(runs, StringComparer.Ordinal);
        for (int i = 0; i < runs.Length - KeptRuns; i++)
        {
            try { File.Delete(runs[i]); }
            catch (IOException) { /* still open elsewhere: removed by a later run */ }
        }
    }

    /// <summary>The time stamp of a log's first line, else the time it was last written.</summary>
    private static DateTime StartOf(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            string? first = reader.ReadLine();
            if (first is { Length: >= 23 } &&
                DateTime.TryParseExact(first[..23], StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stamp))
                return stamp;
        }
        catch (IOException) { }
        return File.GetLastWriteTime(path);
    }

    public void Dispose()
    {
        // A file still being opened gets the lines kept for it before it closes.
        try { _opening?.Wait(); }
        catch (AggregateException) { /* reported through the failure callback */ }
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
