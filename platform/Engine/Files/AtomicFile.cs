namespace Engine;

/// <summary>
/// Replaces whole files so that a reader, or a run after a crash, finds the old content or the new, never a
/// part: the bytes go to a temporary file of a unique name beside the target, are flushed to the disk, and the
/// temporary is renamed over the target. A write that fails removes its temporary and leaves the target as it was.
/// </summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";
    private const int UniquePartLength = 32;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>; its folder must exist.
    /// <paramref name="openTemporary"/> opens the temporary file instead of a plain file stream (tests put a failing stream there).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? openTemporary = null) =>
        Write(path, bytes, openTemporary, toDisk: true);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/> the same way but leaves the flush
    /// to the system: a reader still never finds a part, but after a power loss the file may be the old one, empty or cut
    /// short. Only for files whose reader checks them and makes or fetches them again when they do not check out (an
    /// index, a copy named by its hash); its folder must exist.
    /// </summary>
    public static void WriteUnflushed(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, null, toDisk: false);

    private static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? openTemporary, bool toDisk)
    {
        string temporary = NewTemporaryPath(path);
        try
        {
            using (var stream = openTemporary?.Invoke(temporary) ?? new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: toDisk);
                else stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream as the whole content of <paramref name="path"/>; its folder must exist.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, write, toDisk: true);

    /// <summary>
    /// Writes what <paramref name="write"/> puts into the stream as the whole content of <paramref name="path"/>, the flush
    /// left to the system as in <see cref="WriteUnflushed(string, ReadOnlySpan{byte})"/>: for a checked file too large to build in memory first.
    /// </summary>
    public static void WriteUnflushed(string path, Action<Stream> write) => Write(path, write, toDisk: false);

    private static void Write(string path, Action<Stream> write, bool toDisk)
    {
        string temporary = NewTemporaryPath(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: toDisk);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>True when the file at <paramref name="path"/> holds exactly <paramref name="bytes"/>; writing it again would change nothing.</summary>
    public static bool HoldsExactly(string path, ReadOnlySpan<byte> bytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bytes.Length) return false;
        return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    /// <summary>Removes the temporaries that writes of <paramref name="path"/> cut off by a crash left beside it; other files stay.</summary>
    public static void DeleteLeftovers(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        string name = Path.GetFileName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        try
        {
            foreach (string candidate in Directory.EnumerateFiles(folder, name + ".*" + TemporarySuffix))
                if (IsTemporaryOf(Path.GetFileName(candidate), name)) TryDelete(candidate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A fresh temporary path for a write of <paramref name="path"/>: "name.{32 hex digits}.tmp" in the same folder.</summary>
    internal static string NewTemporaryPath(string path) => path + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;

    private static bool IsTemporaryOf(string candidate, string name)
    {
        if (candidate.Length != name.Length + 1 + UniquePartLength + TemporarySuffix.Length) return false;
        if (!candidate.StartsWith(name + ".", StringComparison.Ordinal) || !candidate.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return false;
        foreach (char c in candidate.AsSpan(name.Length + 1, UniquePartLength))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
