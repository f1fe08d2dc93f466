namespace ContentServer;

/// <summary>Where a served path really leads: links are followed to their final target, which must lie inside the root.</summary>
internal static class RootedFiles
{
    /// <summary>How many links one path may pass through, as the system allows; a loop ends there.</summary>
    private const int MaxLinks = 40;

    /// <summary>The path with every link along it resolved.</summary>
    public static string RealPath(string path)
    {
        int links = 0;
        return RealPath(path, ref links);
    }

    private static string RealPath(string path, ref int links)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full)!;
        string real = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(real, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            // A link's target is resolved again from the start: it may itself pass through links.
            if (info.LinkTarget is not { } target)
            {
                real = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"too many links along {path}");
            real = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(real, target), ref links);
        }
        return real;
    }

    /// <summary>Whether <paramref name="path"/>, its links resolved, lies below <paramref name="realRoot"/> (itself resolved).</summary>
    public static bool StaysInside(string realRoot, string path)
    {
        string real;
        try
        {
            real = RealPath(path);
        }
        catch (IOException)
        {
            return false;
        }
        string prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, StringComparison.Ordinal);
    }
}
