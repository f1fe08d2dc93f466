namespace Engine;

/// <summary>
/// The environment of the calling code's player (<see cref="EnginePlayer.Current"/>'s
/// <see cref="EnginePlayer.Environment"/>), for game code with nothing to reach its player through; with no live
/// player it fails. <see cref="DesktopKind"/> and <see cref="DefaultPersistentDataPath"/> need no player.
/// </summary>
public static class AppEnvironment
{
    private static PlayerEnvironment Current => EnginePlayer.RequireCurrent().Environment;

    public static RuntimePlatform Platform { get => Current.Platform; set => Current.Platform = value; }

    /// <summary>True for the desktop kinds of <see cref="RuntimePlatform"/>.</summary>
    public static bool IsDesktop => Current.IsDesktop;

    /// <summary>The application's own folder (read-only data).</summary>
    public static string DataPath { get => Current.DataPath; set => Current.DataPath = value; }

    /// <summary>The read-only data folder shipped beside the application.</summary>
    public static string StreamingDataPath { get => Current.StreamingDataPath; set => Current.StreamingDataPath = value; }

    /// <summary>The writable folder kept between runs; created on first use.</summary>
    public static string PersistentDataPath { get => Current.PersistentDataPath; set => Current.PersistentDataPath = value; }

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
