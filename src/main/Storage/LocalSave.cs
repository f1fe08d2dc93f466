using System.Text;
using Engine;

/// <summary>
/// The game's key-value and file persistence: typed access over the stored settings, and whole-file
/// saving and loading under the persistent data folder or at a given path. Failures never reach the
/// caller: they become one error line and a neutral result. It works on the calling code's player's settings and
/// folder (a static service has nothing else to reach its player through).
/// </summary>
public static class LocalSave
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private static StoredSettings Settings => StoredSettings.Shared;

    public static bool HasKey(string key) => Settings.HasKey(key);

    public static void DeleteKey(string key) => Settings.DeleteKey(key);

    /// <summary>Deletes every stored setting of the application.</summary>
    public static void Clear() => Settings.DeleteAll();

    public static void SetString(string key, string value) => Settings.SetString(key, value);

    /// <summary>The stored text, or the empty text when the key is absent.</summary>
    public static string GetString(string key) => Settings.GetString(key);

    /// <summary>Stores 1 for true, 0 for false.</summary>
    public static void SetBool(string key, bool value) => Settings.SetInt(key, value ? 1 : 0);

    /// <summary>True only for a key that holds exactly the integer 1.</summary>
    public static bool GetBool(string key) => Settings.TryGetInt(key, out int value) && value == 1;

    public static void SetInt(string key, int value) => Settings.SetInt(key, value);

    /// <summary>The stored integer, or 0 when the key is absent.</summary>
    public static int GetInt(string key) => Settings.GetInt(key);

    public static void SetFloat(string key, float value) => Settings.SetFloat(key, value);

    /// <summary>The stored float, or 0 when the key is absent.</summary>
    public static float GetFloat(string key) => Settings.GetFloat(key);

    /// <summary>Writes every pending change of the stored settings now.</summary>
    public static void Save() => Settings.SaveIfChanged();

    /// <summary>The persistent data folder followed by "/".</summary>
    public static string GetLocalPath() => AppEnvironment.PersistentDataPath + "/";

    /// <summary>True when a file exists at the local root + <paramref name="fileName"/>.</summary>
    public static bool ExistFile(string fileName)
    {
        try { return File.Exists(GetLocalPath() + fileName); }
        catch (Exception) { return false; }
    }

    /// <summary>Makes sure the folder that would hold <paramref name="filePath"/> exists. Logs nothing.</summary>
    public static bool MakeSureDir(string filePath)
    {
        try
        {
            if (string.IsNullOrEmpty(filePath)) return false;
            int cut = filePath.LastIndexOfAny(Separators);
            if (cut < 0) return false;
            string folder = cut == 0 ? filePath[..1] : filePath[..cut];
            if (Directory.Exists(folder)) return true;
            Directory.CreateDirectory(folder);
            return Directory.Exists(folder);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool SaveFilePersist(string fileName, byte[] bytes) => SaveFile(GetLocalPath() + fileName, bytes);

    public static bool SaveFilePersist(string fileName, string content) => SaveFile(GetLocalPath() + fileName, content);

    /// <summary>Writes the bytes as the whole file at the full path <paramref name="fileName"/>.</summary>
    public static bool SaveFile(string fileName, byte[] bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            if (!MakeSureDir(fileName)) return false;
            AtomicFile.Write(fileName, bytes); // a crash leaves the old file or the new one
            return true;
        }
        catch (Exception e)
        {
            ConsoleLogger.Error("saveFile fail" + e.Message);
            return false;
        }
    }

    /// <summary>Writes the text in UTF-8 (no byte-order mark) as the whole file at the full path <paramref name="fileName"/>.</summary>
    public static bool SaveFile(string fileName, string content)
    {
        try
        {
            if (!MakeSureDir(fileName)) return false;
            AtomicFile.Write(fileName, Utf8NoBom.GetBytes(content ?? string.Empty));
            return true;
        }
        catch (Exception e)
        {
            ConsoleLogger.Error("saveFile fail" + e.Message);
            return false;
        }
    }

    public static byte[]? GetFileByBytesPersist(string fileName) => GetFileByBytes(GetLocalPath() + fileName);

    /// <summary>All bytes of the file at the full path, or null when there is none (no log line) or it cannot be read.</summary>
    public static byte[]? GetFileByBytes(string fileName)
    {
        try
        {
            if (!File.Exists(fileName)) return null;
            return File.ReadAllBytes(fileName);
        }
        catch (Exception e)
        {
            ConsoleLogger.Error("GetFile fail" + e.Message);
            return null;
        }
    }

    /// <summary>The whole file at the local root + <paramref name="fileName"/> as UTF-8 text; the empty text, with an error line, when it cannot be read.</summary>
    public static string GetFilePersist(string fileName)
    {
        try
        {
            return File.ReadAllText(GetLocalPath() + fileName, Encoding.UTF8);
        }
        catch (Exception e)
        {
            ConsoleLogger.Error("GetFile fail" + e.Message);
            return string.Empty;
        }
    }

    private static readonly char[] Separators = Path.DirectorySeparatorChar == Path.AltDirectorySeparatorChar
        ? [Path.DirectorySeparatorChar]
        : [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];
}
