namespace Engine;

/// <summary>
/// Which stored settings are one player's shared ones (<see cref="EnginePlayer.Settings"/>). Until
/// <see cref="UseFolder"/> or <see cref="UseFile"/> chooses a location they live in the player's
/// <see cref="PlayerOptions.SettingsFolder"/>, else its persistent data folder. They are saved when the player quits,
/// and, for every player still alive, when the process exits.
/// </summary>
public sealed class PlayerSettings
{
    private static readonly Lock s_aliveGate = new();
    private static readonly List<WeakReference<PlayerSettings>> s_alive = new();
    private static bool s_exitHooked;

    private readonly Lock _gate = new();
    private readonly PlayerEnvironment _environment;
    private readonly PlayerLog _log;
    private readonly string? _folder;
    private StoredSettings? _shared;

    internal PlayerSettings(string? folder, PlayerEnvironment environment, PlayerLog log)
    {
        _folder = folder;
        _environment = environment;
        _log = log;
    }

    /// <summary>The shared settings, opened on first use.</summary>
    public StoredSettings Shared
    {
        get
        {
            var shared = Volatile.Read(ref _shared);
            if (shared is not null) return shared;
            lock (_gate)
            {
                if (_shared is null) Choose(new StoredSettings(Path.Combine(_folder ?? _environment.PersistentDataPath, StoredSettings.FileName), null, _log));
                return _shared!;
            }
        }
    }

    /// <summary>Makes the settings in <paramref name="folder"/> the shared ones (pending changes of the previous ones are saved first).</summary>
    public StoredSettings UseFolder(string folder) => UseFile(Path.Combine(folder, StoredSettings.FileName));

    /// <summary>Makes the settings in <paramref name="filePath"/> the shared ones (pending changes of the previous ones are saved first).</summary>
    public StoredSettings UseFile(string filePath)
    {
        lock (_gate)
        {
            var previous = _shared;
            if (previous is not null && string.Equals(previous.FilePath, Path.GetFullPath(filePath), StringComparison.Ordinal))
                return previous;
            previous?.SaveIfChanged();
            Choose(new StoredSettings(filePath, null, _log));
            return _shared!;
        }
    }

    /// <summary>Saves the shared settings if they have unsaved changes; called when the player quits.</summary>
    public void SaveIfChanged() => Volatile.Read(ref _shared)?.SaveIfChanged();

    private void Choose(StoredSettings settings)
    {
        bool first = _shared is null;
        Volatile.Write(ref _shared, settings);
        if (first) KeepForExit(this);
    }

    private static void KeepForExit(PlayerSettings settings)
    {
        lock (s_aliveGate)
        {
            if (s_alive.Count >= 64) s_alive.RemoveAll(static r => !r.TryGetTarget(out _));
            s_alive.Add(new WeakReference<PlayerSettings>(settings));
            if (s_exitHooked) return;
            s_exitHooked = true;
        }
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => SaveEveryAlive();
    }

    private static void SaveEveryAlive()
    {
        WeakReference<PlayerSettings>[] alive;
        lock (s_aliveGate) alive = s_alive.ToArray();
        foreach (var reference in alive)
            if (reference.TryGetTarget(out var settings)) settings.SaveIfChanged();
    }
}
