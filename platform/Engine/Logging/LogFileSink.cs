using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Appends every line, time-stamped and with markup stripped, to "player.log" in a folder.</summary>
internal sealed class LogFileSink : ILogSink, IDisposable
{
    internal const string FileName = "player.log";
    internal const string PreviousFileName = "player-prev.log";

    readonly object _gate = new();
    StreamWriter? _writer;

    LogFileSink(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    internal static LogFileSink Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
            File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        return new LogFileSink(path, writer);
    }

    public void Write(LogLevel level, string text, object? context)
    {
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = stamp + " " + StandardOutputSink.Format(level, text, context, colour: false);
        lock (_gate)
        {
            try { _writer?.WriteLine(line); }
            catch (IOException) { /* disk full or gone: the other sinks still get the line */ }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
