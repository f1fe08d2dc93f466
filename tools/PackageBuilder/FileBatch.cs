using System.Collections.Concurrent;

namespace PackageBuilder;

/// <summary>
/// Writes many new files so that each appears whole or not at all, paying for the disk's flush once for all of them
/// rather than once a file: each file goes to a temporary ("name.{32 hex digits}.tmp", as <see cref="Engine.AtomicFile"/>
/// names its own); <see cref="Commit"/> flushes all temporaries side by side, then renames them. A file is thus never
/// seen under its name before its bytes are on the disk (a large batch flushes the file system once). Temporaries not
/// committed are removed on disposal.
/// Temporaries lie beside their paths, or, for a batch of many files into one folder, in a hidden staging folder inside
/// it ("{32 hex digits}.staging"), spread over sub-folders: the file system makes one file at a time in a folder, so
/// workers that make files side by side each make theirs in another.
/// </summary>
internal sealed class FileBatch : IDisposable
{
    /// <summary>Flushes run at once: the file system joins those that wait together into one journal commit.</summary>
    private const int ParallelFlushes = 32;

    /// <summary>From this many files on, one flush of the whole file system (<see cref="FileSystemFlush"/>) replaces a flush a file.</summary>
    private const int FileSystemFlushFrom = 1024;

    /// <summary>Staging sub-folders: more than the workers that write at once.</summary>
    private const int StagingFolders = 64;

    private readonly ConcurrentQueue<(string Temporary, string Path)> _written = new();
    private readonly string? _staging;
    private readonly Lazy<string[]>? _stagingFolders;

    /// <summary>A batch whose temporaries lie beside their paths.</summary>
    public FileBatch()
    {
    }

    /// <summary>A batch of files into <paramref name="folder"/>, whose temporaries are staged inside it.</summary>
    public FileBatch(string folder)
    {
        string staging = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".staging");
        _staging = staging;
        _stagingFolders = new(() => [.. Enumerable.Range(0, StagingFolders).Select(i => Directory.CreateDirectory(Path.Combine(staging, i.ToString("x2", System.Globalization.CultureInfo.InvariantCulture))).FullName)]);
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream as the whole content of <paramref name="path"/>, once committed.</summary>
    public void Write(string path, Action<Stream> write) => Make(path, temporary =>
    {
        using var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        write(stream);
    });

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>, once committed.</summary>
    public void Write(string path, ReadOnlyMemory<byte> bytes) => Make(path, temporary =>
    {
        using var file = File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(file, bytes.Span, 0);
    });

    private void Make(string path, Action<string> create)
    {
        string unique = "." + Guid.NewGuid().ToString("N") + ".tmp";
        string temporary = _stagingFolders is null
            ? path + unique
            : Path.Combine(_stagingFolders.Value[Environment.CurrentManagedThreadId % StagingFolders], Path.GetFileName(path) + unique);
        try
        {
            create(temporary);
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
        if (files.Length < FileSystemFlushFrom || !FileSystemFlush.TryFlush(files[0].Temporary))
        {
            Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = ParallelFlushes }, file =>
            {
                using var stream = new FileStream(file.Temporary, FileMode.Open, FileAccess.Write, FileShare.None, 1);
                stream.Flush(flushToDisk: true);
            });
        }
        foreach (var (temporary, path) in files) File.Move(temporary, path, overwrite: true);
        _written.Clear();
        RemoveStaging();
    }

    public void Dispose()
    {
        while (_written.TryDequeue(out var file)) TryDelete(file.Temporary);
        RemoveStaging();
    }

    private void RemoveStaging()
    {
        if (_staging is null || _stagingFolders?.IsValueCreated != true) return;
        try { Directory.Delete(_staging, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
