using System.Collections.Concurrent;

namespace PackageBuilder;

/// <summary>
/// Writes many new files so that each appears whole or not at all, paying for the disk's flush once for all of them
/// rather than once a file: each file goes to a temporary beside its path ("name.{32 hex digits}.tmp", as
/// <see cref="Engine.AtomicFile"/> names its own); <see cref="Commit"/> flushes all temporaries side by side, then
/// renames them. A file is thus never seen under its name before its bytes are on the disk. Temporaries not committed
/// are removed on disposal.
/// </summary>
internal sealed class FileBatch : IDisposable
{
    /// <summary>Flushes run at once: the file system joins those that wait together into one journal commit.</summary>
    private const int ParallelFlushes = 32;

    private readonly ConcurrentQueue<(string Temporary, string Path)> _written = new();

    /// <summary>Writes what <paramref name="write"/> puts into the stream as the whole content of <paramref name="path"/>, once committed.</summary>
    public void Write(string path, Action<Stream> write)
    {
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16)) write(stream);
            _written.Enqueue((temporary, path));
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Takes a temporary written elsewhere (closed, not yet flushed) to be named <paramref name="path"/> at the commit.</summary>
    public void Add(string temporary, string path) => _written.Enqueue((temporary, path));

    /// <summary>Flushes every file written so far to the disk, then gives each its name.</summary>
    public void Commit()
    {
        var files = _written.ToArray();
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = ParallelFlushes }, file =>
        {
            using var stream = new FileStream(file.Temporary, FileMode.Open, FileAccess.Write, FileShare.None, 1);
            stream.Flush(flushToDisk: true);
        });
        foreach (var (temporary, path) in files) File.Move(temporary, path, overwrite: true);
        _written.Clear();
    }

    public void Dispose()
    {
        while (_written.TryDequeue(out var file)) TryDelete(file.Temporary);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
