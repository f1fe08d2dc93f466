using Engine;

namespace Player;

/// <summary>Sets the application up from the command line and runs the player until it quits.</summary>
internal static class PlayerApp
{
    /// <summary>Extra seconds after the time limit before the process is ended even if the frame loop is stuck.</summary>
    const double StuckGraceSeconds = 5;

    public const string FirstScene = "First";

    public static int Run(PlayerCommandLine options)
    {
        AppEnvironment.Platform = options.Platform;
        if (options.DataDir is not null) AppEnvironment.PersistentDataPath = options.DataDir;
        StoredSettings.UseFolder(AppEnvironment.PersistentDataPath);
        ConsoleLogger.AttachLogFile(AppEnvironment.PersistentDataPath);

        using var watchdog = StartWatchdog(options.TimeoutSeconds);
        var backend = new HeadlessBackend();
        using var player = new EnginePlayer(new PlayerOptions { MaxFrames = options.Frames, TimeoutSeconds = options.TimeoutSeconds }, backend);
        if (!SceneLoader.Load(FirstScene)) SceneLoader.Load(SceneData.Empty(FirstScene));
        return player.Run();
    }

    static Timer? StartWatchdog(double? timeoutSeconds)
    {
        if (timeoutSeconds is not double limit) return null;
        return new Timer(static _ =>
        {
            Console.Error.WriteLine("The player did not stop after its time limit: ending the process with exit code 3.");
            Environment.Exit(3);
        }, null, TimeSpan.FromSeconds(limit + StuckGraceSeconds), Timeout.InfiniteTimeSpan);
    }
}
