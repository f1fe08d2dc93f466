namespace PackageBuilder;

/// <summary>Writes files so a reader sees the old content or the new, never a part.</summary>
internal static class AtomicFile
{
    /// <summary>Replaces the file whole, creating its folder when needed.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Engine.AtomicFile.Write(path, bytes);
    }

    /// <summary>Replaces the file whole with what <paramref name="write"/> puts into the stream, creating its folder when needed.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Engine.AtomicFile.Write(path, write);
    }

    /// <summary>True when the file at <paramref name="path"/> holds exactly <paramref name="bytes"/>.</summary>
    public static bool HoldsExactly(string path, ReadOnlySpan<byte> bytes) => Engine.AtomicFile.HoldsExactly(path, bytes);
}
