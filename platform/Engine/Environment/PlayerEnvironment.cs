namespace Engine;

/// <summary>
/// Facts about the running application as one player sees them (<see cref="EnginePlayer.Environment"/>): they start
/// from its <see cref="PlayerOptions"/> (platform, persistent data folder) and may be changed while it runs.
/// </summary>
public sealed class PlayerEnvironment
{
    private string? _persistentDataPath;

    internal PlayerEnvironment(PlayerOptions options)
    {
        Platform = options.Platform ?? AppEnvironment.DesktopKind();
        _persistentDataPath = options.PersistentDataPath is { } folder ? Path.GetFullPath(folder) : null;
    }

    public RuntimePlatform Platform { get; set; }

    /// <summary>True for the desktop kinds of <see cref="RuntimePlatform"/>.</summary>
    public bool IsDesktop => Platform is RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop;

    /// <summary>The application's own folder (read-only data).</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>The read-only data folder shipped beside the application.</summary>
    public string StreamingDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingData");

    /// <summary>The writable folder kept between runs; created on first use.</summary>
    public string PersistentDataPath
    {
        get
        {
            var path = _persistentDataPath ??= AppEnvironment.DefaultPersistentDataPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => _persistentDataPath = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string PackageIdentifier { get; set; } = "com.patchbay.game";

    /// <summary>Keep running frames while the window is not focused.</summary>
    public bool RunInBackground { get; set; }
}
