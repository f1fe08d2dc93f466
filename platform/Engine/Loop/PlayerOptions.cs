using System.Collections.Immutable;

namespace Engine;

/// <summary>
/// What a player starts from, handed to it whole: its limits and clock, the platform and folders it runs with, and
/// the setup records of the layers above (build settings, download and SDK options), each found by its type.
/// </summary>
public sealed class PlayerOptions
{
    private ImmutableDictionary<Type, object> _parts = ImmutableDictionary<Type, object>.Empty;

    /// <summary>Quit with exit code 0 after this many frames (null: no limit).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Quit with <see cref="TimeoutExitCode"/> when still running after this many real seconds (null: no limit).</summary>
    public double? TimeoutSeconds { get; init; }

    public int TimeoutExitCode { get; init; } = 3;

    /// <summary>
    /// The player's clock: frame pacing, the time limit, seconds since start and the time-outs of what runs in the
    /// player (HTTP requests, package downloads and requests). Tests give a fake one.
    /// </summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The platform the player runs as (null: the desktop kind of this machine).</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>The writable folder kept between runs (null: the user's default one).</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The folder of the stored settings (null: the persistent data folder).</summary>
    public string? SettingsFolder { get; init; }

    /// <summary>The folder of the built-in resources (null: the one shipped beside the application).</summary>
    public string? BuiltinResourcesFolder { get; init; }

    /// <summary>Where the player's log lines go besides standard output (the application's log file).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>These options with <paramref name="part"/> as the setup record of its type (replacing one given before).</summary>
    public PlayerOptions With<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        var copy = (PlayerOptions)MemberwiseClone();
        copy._parts = _parts.SetItem(typeof(T), part);
        return copy;
    }

    /// <summary>The setup record of type <typeparamref name="T"/>, or null when none was given.</summary>
    public T? Part<T>() where T : class => _parts.TryGetValue(typeof(T), out var part) ? (T)part : null;
}
