using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The application's small persistent map from key (exact, case-sensitive) to a 32-bit integer,
/// a 32-bit float or a text, kept in one file. Changes stay in memory until <see cref="Save"/>
/// (or a normal quit) writes them: a temporary file is written, flushed to the disk and renamed
/// over the old file, so a crash leaves either the old or the new file, never a broken one.
/// A corrupt file found at start is moved aside with the ending ".corrupt" and the settings start empty.
/// A file that exists but cannot be read (an I/O or permission failure) is tried again a few times; if it
/// still cannot be read the settings run read-only: they start empty, changes stay in memory and no save
/// ever replaces the file that could not be read.
/// Reads are lock-free and meant for the main thread; writes and saves are serialized.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>The file name used inside a data folder.</summary>
    public const string FileName = "stored-settings.json";

    private const string IntName = "int";
    private const string FloatName = "float";
    private const string TextName = "text";

    private readonly object _gate = new();
    private readonly PlayerLog? _log;
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Pauses between the reads of a file that could not be read; then the settings run read-only.</summary>
    private static readonly int[] s_readRetryDelaysMs = [20, 50, 100, 200];

    /// <summary>Opens the settings kept in <paramref name="filePath"/> (which need not exist yet).</summary>
    public StoredSettings(string filePath) : this(filePath, null)
    {
    }

    /// <summary>
    /// Opens the settings with <paramref name="readFile"/> in place of the file read (lets tests make reads fail),
    /// their problems logged on <paramref name="log"/> (a player's), else on the calling code's log.
    /// </summary>
    internal StoredSettings(string filePath, Func<string, byte[]>? readFile, PlayerLog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _log = log;
        FilePath = Path.GetFullPath(filePath);
        Load(readFile ?? File.ReadAllBytes);
    }

    /// <summary>The calling code's player's shared settings (<see cref="EnginePlayer.Current"/>'s <see cref="PlayerSettings.Shared"/>).</summary>
    public static StoredSettings Shared => EnginePlayer.RequireCurrent().Settings.Shared;

    /// <summary><see cref="PlayerSettings.UseFolder"/> on the calling code's player.</summary>
    public static StoredSettings UseFolder(string folder) => EnginePlayer.RequireCurrent().Settings.UseFolder(folder);

    /// <summary><see cref="PlayerSettings.UseFile"/> on the calling code's player.</summary>
    public static StoredSettings UseFile(string filePath) => EnginePlayer.RequireCurrent().Settings.UseFile(filePath);

    /// <summary>Saves the calling code's player's shared settings if they have unsaved changes.</summary>
    public static void SaveSharedIfChanged() => EnginePlayer.RequireCurrent().Settings.SaveIfChanged();

    public string FilePath { get; }

    /// <summary>Path of the file a corrupt settings file is moved to.</summary>
    public string CorruptFilePath => FilePath + ".corrupt";

    /// <summary>
    /// True when the file existed but could not be read: the settings run on what is in memory and
    /// <see cref="Save"/> never writes, so the unread file is not replaced.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasPendingChanges => _dirty;

    public int Count => _values.Count;

    /// <summary>Replaces how the temporary file is opened; lets tests make a write fail halfway.</summary>
    internal Func<string, Stream>? OpenTempFile { get; set; }

    public bool HasKey(string? key) => key is not null && _values.ContainsKey(key);

    public StoredValueKind? KindOf(string? key)
        => key is not null && _values.TryGetValue(key, out var v) ? v.Kind : null;

    public bool TryGetInt(string? key, out int value)
    {
        if (key is not null && _values.TryGetValue(key, out var v) && v.Kind == StoredValueKind.Int)
        {
            value = v.Int;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The stored integer; 0 when the key is absent or holds another kind.</summary>
    public int GetInt(string? key) => TryGetInt(key, out int value) ? value : 0;

    /// <summary>The stored float; 0 when the key is absent or holds another kind.</summary>
    public float GetFloat(string? key)
        => key is not null && _values.TryGetValue(key, out var v) && v.Kind == StoredValueKind.Float ? v.Float : 0f;

    /// <summary>The stored text; the empty text when the key is absent or holds another kind.</summary>
    public string GetString(string? key)
        => key is not null && _values.TryGetValue(key, out var v) && v.Kind == StoredValueKind.Text ? v.Text! : string.Empty;

    public void SetInt(string? key, int value) => Set(key, new StoredValue(StoredValueKind.Int, value, 0f, null));

    public void SetFloat(string? key, float value) => Set(key, new StoredValue(StoredValueKind.Float, 0, value, null));

    /// <summary>Stores a text; a null text is stored as the empty text.</summary>
    public void SetString(string? key, string? value) => Set(key, new StoredValue(StoredValueKind.Text, 0, 0f, value ?? string.Empty));

    public void DeleteKey(string? key)
    {
        if (key is null) return;
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    /// <summary>Deletes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>The keys, in no promised order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return [.. _values.Keys]; }
    }

    /// <summary>
    /// Writes every value to the file now. Returns false, with one error line, when the file cannot
    /// be written; the old file then stays as it was and the changes stay pending. Read-only settings
    /// write nothing and return false, with a warning.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (IsReadOnly)
            {
                Report(LogLevel.Warning, "stored settings: " + FilePath + " could not be read at start, so it is not written; the changes are kept until the application ends");
                return false;
            }
            try
            {
                var bytes = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AtomicFile.Write(FilePath, bytes.WrittenSpan, OpenTempFile);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Report(LogLevel.Error, "stored settings: cannot save " + FilePath + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Saves only when there are pending changes.</summary>
    public bool SaveIfChanged() => !_dirty || Save();

    private void Set(string? key, StoredValue value)
    {
        if (key is null) return;
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load(Func<string, byte[]> readFile)
    {
        AtomicFile.DeleteLeftovers(FilePath); // left by saves that were cut off; the real file is still whole
        byte[]? bytes = null;
        for (int attempt = 0; bytes is null; attempt++)
        {
            try
            {
                if (!File.Exists(FilePath)) return;
                bytes = readFile(FilePath);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return; // went away between the test and the read: absent
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt < s_readRetryDelaysMs.Length)
                {
                    Thread.Sleep(s_readRetryDelaysMs[attempt]);
                    continue;
                }
                // The file is there and may be whole: never let a later save replace it with what is in memory.
                IsReadOnly = true;
                Report(LogLevel.Warning, "stored settings: cannot read " + FilePath + " (" + e.Message + "); running without the stored values, and nothing is saved over the file");
                return;
            }
        }
        if (TryParse(bytes, _values, out string? problem)) return;

        _values.Clear();
        string moved = CorruptFilePath;
        try
        {
            File.Move(FilePath, moved, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moved = "(it could not be moved aside: " + e.Message + ")";
        }
        Report(LogLevel.Error, "stored settings: " + FilePath + " is corrupt (" + problem + "); starting empty, the bad file is kept as " + moved);
    }

    private ArrayBufferWriter<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + _values.Count * 48);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case StoredValueKind.Int:
                        writer.WriteNumber(IntName, value.Int);
                        break;
                    case StoredValueKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber(FloatName, value.Float);
                        break;
                    case StoredValueKind.Float:
                        writer.WriteString(FloatName, value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString(TextName, value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer;
    }

    /// <summary>Reads the file format: { "key": { "int": 1 } | { "float": 1.5 } | { "text": "x" }, ... }.</summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, StoredValue> into, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!TryReadValue(entry.Value, out var value))
                {
                    problem = "the value of \"" + entry.Name + "\" is not a stored value";
                    return false;
                }
                into[entry.Name] = value;
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static bool TryReadValue(JsonElement element, out StoredValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext()) return false;
        var v = member.Value;
        switch (member.Name)
        {
            case IntName when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = new StoredValue(StoredValueKind.Int, i, 0f, null);
                return true;
            case FloatName when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                value = new StoredValue(StoredValueKind.Float, 0, f, null);
                return true;
            case FloatName when v.ValueKind == JsonValueKind.String
                                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                value = new StoredValue(StoredValueKind.Float, 0, g, null);
                return true;
            case TextName when v.ValueKind == JsonValueKind.String:
                value = new StoredValue(StoredValueKind.Text, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    private void Report(LogLevel level, string text) => ConsoleLogger.Write(_log, level, text);

    private readonly record struct StoredValue(StoredValueKind Kind, int Int, float Float, string? Text);
}
