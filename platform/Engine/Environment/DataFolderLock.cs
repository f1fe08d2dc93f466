namespace Engine;

/// <summary>
/// An exclusive hold on a data folder for the life of one player: the file "player.lock" in the folder, opened
/// so that no other process (or other opening in this one) can open it while it is held. The system releases
/// it when the process ends, however it ends, so a crashed player never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The file name of the lock inside the data folder.</summary>
    public const string FileName = "player.lock";

    private readonly FileStream? _file;

    private static readonly Action<string> s_warn = text => ConsoleLogger.Warning("data folder lock: " + text);

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>False when the folder cannot be written, so no lock file could be made; nothing can be changed there then.</summary>
    public bool IsHeld => _file is not null;

    /// <summary>
    /// Takes the folder's lock, creating the folder when needed. False when another holder has it, with
    /// <paramref name="problem"/> saying so. On a folder where the lock file cannot be made (a read-only disk) it
    /// succeeds without holding anything and <paramref name="problem"/> says why, as a warning.
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock held, out string? problem)
    {
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        held = new DataFolderLock(null);
        try
        {
            Directory.CreateDirectory(full);
            // Opened as a plain file only: a link there is removed, never written through.
            var file = DataFile.OpenStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, s_warn);
            // Who holds it, for a person who looks: the process id.
            try
            {
                file.SetLength(0);
                file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                file.Flush();
            }
            catch (IOException) { } // a full disk: the lock still holds
            held = new DataFolderLock(file);
            problem = null;
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            problem = "another instance is running on the data folder " + full;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot write here: an existing lock file can still be held for reading.
            try
            {
                if (DataEntry.Inspect(path).Kind == DataEntryKind.File)
                {
                    held = new DataFolderLock(DataFile.OpenStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
                    problem = null;
                    return true;
                }
            }
            catch (IOException again) when (IsHeldElsewhere(again))
            {
                problem = "another instance is running on the data folder " + full;
                return false;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            problem = "the data folder " + full + " cannot be locked (" + e.Message + ")";
            return true;
        }
    }

    /// <summary>
    /// <see cref="TryAcquire(string, out DataFolderLock, out string?)"/>, tried again every 100 ms of <paramref name="time"/>
    /// for up to <paramref name="patience"/> while another holder has the lock (a run that is still closing, as after a restart).
    /// </summary>
    public static bool TryAcquire(string folder, TimeSpan patience, TimeProvider time, out DataFolderLock held, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(time);
        long start = time.GetTimestamp();
        while (true)
        {
            if (TryAcquire(folder, out held, out problem)) return true;
            if (time.GetElapsedTime(start) >= patience) return false;
            Task.Delay(s_retryPause, time).GetAwaiter().GetResult();
        }
    }

    private static readonly TimeSpan s_retryPause = TimeSpan.FromMilliseconds(100);

    /// <summary>The open failed because someone holds the file: EWOULDBLOCK on Unix, a sharing or lock violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 11 or 32 or 33;

    public void Dispose() => _file?.Dispose();
}
