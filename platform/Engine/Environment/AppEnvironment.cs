namespace Engine;

/// <summary>
/// Facts about the running application, each player's own: they start from its <see cref="PlayerOptions"/>
/// (platform, persistent data folder) and may be changed while it runs.
/// </summary>
public static class AppEnvironment
{
    private sealed record Facts
    {
        public RuntimePlatform Platform = DesktopKind();
        public string DataPath = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        public string StreamingDataPath = Path.Combine(AppContext.BaseDirectory, "StreamingData");
        public string? PersistentDataPath;
        public string PackageIdentifier = "com.patchbay.game";
        public bool RunInBackground;
    }

    private static readonly PlayerLocal<Facts> s_facts = new(player => new Facts
    {
        Platform = player.Options.Platform ?? DesktopKind(),
        PersistentDataPath = player.Options.PersistentDataPath is { } folder ? Path.GetFullPath(folder) : null,
    });

    private static Facts Current => s_facts.Value;

    public static RuntimePlatform Platform { get => Current.Platform; set => Current.Platform = value; }

    /// <summary>True for the desktop kinds of <see cref="RuntimePlatform"/>.</summary>
    public static bool IsDesktop => Platform is RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop;

    /// <summary>The application's own folder (read-only data).</summary>
    public static string DataPath { get => Current.DataPath; set => Current.DataPath = value; }

    /// <summary>The read-only data folder shipped beside the application.</summary>
    public static string StreamingDataPath { get => Current.StreamingDataPath; set => Current.StreamingDataPath = value; }

    /// <summary>The writable folder kept between runs; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var facts = Current;
            var path = facts.PersistentDataPath ??= DefaultPersistentDataPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => Current.PersistentDataPath = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static string PackageIdentifier { get => Current.PackageIdentifier; set => Current.PackageIdentifier = value; }

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground { get => Current.RunInBackground; set => Current.RunInBackground = value; }

    /// <summary>Ends the run after the current frame with this exit code.</summary>
    public static void Quit(int exitCode = 0)
    {
        var player = EnginePlayer.Current;
        if (player is null)
        {
            ConsoleLogger.Warning($"Quit({exitCode}) asked with no player running.");
            return;
        }
        player.Quit(exitCode);
    }

    public static RuntimePlatform DesktopKind() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    /// <summary>The persistent data folder of a player given none: the user's local application data.</summary>
    public static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Patchbay");
    }
}
