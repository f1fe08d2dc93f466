namespace Engine;

/// <summary>
/// Facts about the running application. The player sets them at start from its command line;
/// tests may set them too (for instance a temporary persistent data folder).
/// </summary>
public static class AppEnvironment
{
    static string? s_persistent;

    public static RuntimePlatform Platform { get; set; } = DesktopKind();

    /// <summary>True for the desktop kinds of <see cref="RuntimePlatform"/>.</summary>
    public static bool IsDesktop => Platform is RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop;

    /// <summary>The application's own folder (read-only data).</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>The read-only data folder shipped beside the application.</summary>
    public static string StreamingDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingData");

    /// <summary>The writable folder kept between runs; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = s_persistent ??= DefaultPersistentPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => s_persistent = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static string PackageIdentifier { get; set; } = "com.patchbay.game";

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground { get; set; }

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

    static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Patchbay");
    }
}
