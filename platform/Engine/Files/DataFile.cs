using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Opens files of the data folder as plain files only. Nothing found in the data folder is trusted as a path: a
/// link, a pipe, a device, a socket or a directory where a file should be is removed (never followed or written
/// through) and the file is made anew; a file that changes into something else while it is opened is refused.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Opens <paramref name="path"/> as a plain file. Whatever else stands there is removed first and
    /// <paramref name="removed"/> is told what it was; a mode that needs an existing file then finds none.
    /// </summary>
    /// <exception cref="IOException">The entry could not be removed, or it changed while it was opened.</exception>
    public static SafeFileHandle Open(string path, FileMode mode, FileAccess access, FileShare share, Action<string>? removed = null,
        FileOptions options = FileOptions.None)
    {
        if (mode is FileMode.CreateNew or FileMode.OpenOrCreate or FileMode.Create)
        {
            // Made new when nothing stands there: an exclusive create never follows a link, and it spares the look
            // before it (each of which waits on the folder while other files there are made or renamed). Whatever
            // stands there already is dealt with below.
            try { return File.OpenHandle(path, FileMode.CreateNew, access, share, options); }
            catch (IOException) { }
        }
        var found = DataEntry.Inspect(path);
        if (found.Kind is not (DataEntryKind.None or DataEntryKind.File))
        {
            Remove(path, found.Kind, removed);
            found = default;
        }
        if (found.Kind == DataEntryKind.None)
        {
            if (mode is FileMode.Open or FileMode.Truncate) throw new FileNotFoundException($"could not find file {path}", path);
            // Made new: an exclusive create never follows a link that appeared meanwhile.
            return File.OpenHandle(path, FileMode.CreateNew, access, share, options);
        }
        if (mode == FileMode.CreateNew) throw new IOException($"the file {path} already exists");
        var handle = File.OpenHandle(path, mode, access, share, options);
        var opened = DataEntry.Inspect(handle);
        if (opened.Kind != DataEntryKind.File || !opened.IsSameAs(found))
        {
            handle.Dispose();
            throw new IOException($"{path} changed into another entry while it was opened");
        }
        return handle;
    }

    /// <summary><see cref="Open"/> as a stream.</summary>
    public static FileStream OpenStream(string path, FileMode mode, FileAccess access, FileShare share, Action<string>? removed = null,
        FileOptions options = FileOptions.None, int bufferSize = 1) =>
        new(Open(path, mode, access, share, removed, options), access, bufferSize, (options & FileOptions.Asynchronous) != 0);

    /// <summary>
    /// Removes whatever other than a plain file stands at <paramref name="path"/> (a link itself, never its target);
    /// true when something was removed. A plain file or nothing at all stays as it is.
    /// </summary>
    public static bool RemoveIfNotFile(string path, Action<string>? removed = null)
    {
        var kind = DataEntry.Inspect(path).Kind;
        if (kind is DataEntryKind.None or DataEntryKind.File) return false;
        Remove(path, kind, removed);
        return true;
    }

    /// <summary>Makes sure <paramref name="path"/> is a real folder (not a link to one), replacing whatever else stands there.</summary>
    public static void EnsureFolder(string path, Action<string>? removed = null)
    {
        var kind = DataEntry.Inspect(path).Kind;
        if (kind is not (DataEntryKind.None or DataEntryKind.Directory)) Remove(path, kind, removed);
        Directory.CreateDirectory(path);
    }

    /// <summary>Removes the entry at <paramref name="path"/> whatever it is: a link (not its target), a file, or a folder with all it holds.</summary>
    public static void Remove(string path) => Remove(path, DataEntry.Inspect(path).Kind, null);

    private static void Remove(string path, DataEntryKind kind, Action<string>? removed)
    {
        switch (kind)
        {
            case DataEntryKind.None:
                return;
            case DataEntryKind.Directory:
                Directory.Delete(path, recursive: true);
                break;
            default:
                // A link is removed itself; its target is never touched.
                File.Delete(path);
                break;
        }
        if (kind != DataEntryKind.File) removed?.Invoke($"removed {Describe(kind)} at {path}, where a plain file belongs");
    }

    /// <summary>What an entry is, in words.</summary>
    public static string Describe(DataEntryKind kind) => kind switch
    {
        DataEntryKind.None => "nothing",
        DataEntryKind.File => "a plain file",
        DataEntryKind.Directory => "a directory",
        DataEntryKind.Link => "a symbolic link",
        _ => "a pipe, device or socket",
    };
}
