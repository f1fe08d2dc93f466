/*
 * Times settings reads that go through the static LocalSave, with a plain dictionary as the
 * yardstick, and a save after a single change. Setup points both the engine's data path and
 * StoredSettings at a temporary folder named after the process id, fills the store and the
 * dictionary with the same keys, then writes the benchmark key. The read benchmarks use LocalSave,
 * while the save benchmark uses the instance that UseFolder returned. Cleanup deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// Stored settings: the per-frame reads (GetBool, GetInt, HasKey) against a plain dictionary lookup
/// of the same key, and a Save of 1,000 keys (temporary file, flush to disk, rename).
/// </summary>
[MemoryDiagnoser]
public class StoredSettingsBenchmarks
{
    private const string Key = "QuickPrivateAgree";
    private const int KeyCount = 1_000;

    private readonly Dictionary<string, int> _plain = [];
    private string _folder = "";
    private StoredSettings _settings = null!;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "stored-settings-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        AppEnvironment.PersistentDataPath = _folder;
        _settings = StoredSettings.UseFolder(_folder);
        // Stops one short of KeyCount because Key makes up the thousandth entry.
        for (int i = 0; i < KeyCount - 1; i++)
        {
            string key = "setting." + i;
            _plain[key] = i;
            switch (i % 3)
            {
                case 0: _settings.SetInt(key, i); break;
                case 1: _settings.SetFloat(key, i * 0.5f); break;
                default: _settings.SetString(key, "value number " + i); break;
            }
        }
        _plain[Key] = 1;
        LocalSave.SetBool(Key, true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public bool DictionaryLookup() => _plain.TryGetValue(Key, out int value) && value == 1;

    [Benchmark]
    public static bool GetBool() => LocalSave.GetBool(Key);

    [Benchmark]
    public static int GetInt() => LocalSave.GetInt(Key);

    [Benchmark]
    public static bool HasKey() => LocalSave.HasKey(Key);

    [Benchmark]
    public bool Save1000Keys()
    {
        // The counter gives a new number on each call, so there is always a change to save. Key
        // "setting.0" was stored as an int in Setup, so its type and the number of keys stay the
        // same.
        _settings.SetInt("setting.0", ++_counter);
        return _settings.Save();
    }
}
