/*
 * Describes the machine the player runs on, with the identifier as its one stateful part. Reading
 * it takes a lock, looks up the current persistent data folder and reuses the cached identifier
 * only if it was made for that folder. Otherwise the identifier is loaded from a file there, or
 * created and saved.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the device.</summary>
public static class DeviceInfo
{
    private const string IdFileName = "device-id";
    private static readonly object s_gate = new();
    private static string? s_id;
    private static string? s_idFolder;

    /// <summary>
    /// An identifier of this device that stays the same across runs: generated once and kept in the
    /// persistent data folder.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (s_gate)
            {
                var folder = AppEnvironment.PersistentDataPath;
                // The cache is tied to its folder because the persistent data path can be changed
                // or differ between players; a new folder means a new lookup.
                if (s_id is not null && s_idFolder == folder) return s_id;
                s_id = LoadOrCreate(folder);
                s_idFolder = folder;
                return s_id;
            }
        }
    }

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string Model => $"Desktop {RuntimeInformation.ProcessArchitecture}";

    /// <summary>
    /// When the file cannot be read or written, the fresh identifier is still returned and cached,
    /// so it holds for this process but not for the next run.
    /// </summary>
    private static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && Guid.TryParseExact(text, "N", out _)) return text;
                ConsoleLogger.Warning($"The device identifier file \"{path}\" is unreadable; making a new identifier.");
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(id));
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Error($"Cannot keep the device identifier in \"{folder}\": {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}
