using System.Runtime.InteropServices;

namespace PackageBuilder;

/// <summary>
/// One flush of everything written to a file system (Linux's syncfs): for many new files it replaces a flush a file,
/// each of which opens the file again and waits for a journal commit of its own. Where the system has no such call,
/// the caller flushes file by file.
/// </summary>
internal static class FileSystemFlush
{
    /// <summary>Flushes the file system that holds <paramref name="path"/> to the disk; false when that cannot be done here.</summary>
    public static bool TryFlush(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return SyncFileSystem(file) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "syncfs")]
    private static extern int SyncFileSystem(Microsoft.Win32.SafeHandles.SafeFileHandle file);
}
