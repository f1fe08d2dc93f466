namespace AssetPackages.Transfer;

/// <summary>The free space of the volume that holds a folder, as the system reports it to this user.</summary>
public static class DiskSpace
{
    /// <summary>Answers the free bytes for a folder; the current player's, replaceable (a platform's own query, or a test's volume).</summary>
    public static Func<string, long> Query
    {
        get => Engine.EnginePlayer.RequireCurrent().Packages.FreeSpaceQuery ?? SystemQuery;
        set => Engine.EnginePlayer.RequireCurrent().Packages.FreeSpaceQuery = value;
    }

    /// <summary>Free bytes of the volume holding <paramref name="folder"/> (or its nearest existing parent); null when unknown.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            string? existing = Path.GetFullPath(folder);
            while (existing is not null && !Directory.Exists(existing)) existing = Path.GetDirectoryName(existing);
            return existing is null ? null : Query(existing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public static long SystemQuery(string folder) => new DriveInfo(folder).AvailableFreeSpace;
}
