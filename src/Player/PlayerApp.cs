using Engine;
using Engine.Diagnostics;
using Engine.Window;
using Player.Launch;

namespace Player;

/// <summary>Sets the application up from the command line and runs the player until it quits.</summary>
internal static class PlayerApp
{
    /// <summary>Extra seconds after the time limit before the process is ended even if the frame loop is stuck.</summary>
    private const double StuckGraceSeconds = 5;

    public const string FirstScene = "Boot";

    /// <summary>How long a start waits for a previous run on the same data folder to end.</summary>
    private static readonly TimeSpan s_dataFolderPatience = TimeSpan.FromSeconds(5);

    /// <summary>Why the persistent data folder cannot be made, or null when it exists (read-only is allowed: a cached game still starts).</summary>
    private static string? DataFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    public static int Run(PlayerCommandLine options) => Run(options, TimeProvider.System);

    /// <summary>
    /// A message that ends the run, or says why it ended: on standard error, and in the log file too, so the log
    /// a user reads afterwards says how the run ended: as an error unless the run ended as asked (exit code 0).
    /// </summary>
    internal static void Report(string line, int exitCode = 1)
    {
        Console.Error.WriteLine(line);
        ConsoleLogger.WriteToLogFile(exitCode == 0 ? LogLevel.Info : LogLevel.Error, line);
    }

    /// <summary>Runs the player on <paramref name="time"/> as its clock (tests give a fake one).</summary>
    public static int Run(PlayerCommandLine options, TimeProvider time)
    {
        StartupTimeline.End("command line");
        try
        {
            return RunPlayer(options, time);
        }
        finally
        {
            if (options.Timeline) Console.Error.WriteLine(StartupTimeline.Report());
        }
    }

    private static int RunPlayer(PlayerCommandLine options, TimeProvider time)
    {
        using var signals = TerminationSignals.Listen();
        // What the player starts from is gathered here and handed to it whole when it is created.
        string dataFolder;
        try
        {
            dataFolder = Path.GetFullPath(options.DataDir ?? AppEnvironment.DefaultPersistentDataPath());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"Player: the data folder {options.DataDir} cannot be made: {e.Message}");
            return 2;
        }
        // The embedded server's socket and the tree's named servers are made on a worker while the settings are read.
        using var serving = options.VersionBase is null ? ContentSource.Prepare(options.ContentTree ?? ContentSource.SampleTree) : null;
        // One player per data folder: a second one would share the cache, the settings and the log with the first.
        // It gives a run that is still closing (a restart starts the new run first) a few seconds, then says another
        // instance is running and ends, rather than wait on: a user who starts the game twice expects the first
        // window, not a second one that sits there until the first is closed.
        DataFolderLock folderLock;
        string? lockProblem;
        ILogSink logFile;
        using (StartupTimeline.Phase("settings"))
        {
            if (DataFolderProblem(dataFolder) is { } unusable)
            {
                Console.Error.WriteLine($"Player: the data folder {options.DataDir ?? "(the default one)"} cannot be made: {unusable}");
                return 2;
            }
            if (!DataFolderLock.TryAcquire(dataFolder, s_dataFolderPatience, TimeProvider.System, out folderLock, out lockProblem))
            {
                // Not into the log file: that is the other run's.
                Console.Error.WriteLine($"Player: {lockProblem}; only one player can use a data folder at a time.");
                return 2;
            }
            logFile = ConsoleLogger.AttachLogFileInBackground(dataFolder);
        }
        using var heldFolder = folderLock;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ConsoleLogger.WriteToLogFile(LogLevel.Error, "Player: the run ended with an unhandled failure: " + e.ExceptionObject);
        if (lockProblem is not null) ConsoleLogger.Warning("Player: " + lockProblem);

        if (options.Headless && options.ScreenshotPath is not null)
        {
            Report("Player: --screenshot needs the window; it cannot be used with --headless.");
            return 2;
        }
        if (!options.Headless && WindowBackend.DisplayProblem() is { } problem)
        {
            Report($"Player: {problem}");
            return 2;
        }

        if (options.VersionBase is not null && options.ContentTree is not null)
        {
            Report("Player: --version-base and --content cannot be used together.");
            return 2;
        }
        IPlayerBackend backend = options.Headless
            ? new HeadlessBackend()
            : new WindowBackend(new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotFrame,
                ScreenshotLastFrame = options.ScreenshotLastFrame,
            });
        // The window opens on its own thread while the content, the settings and the first scene are made ready here.
        using var windowThread = backend is WindowBackend window ? WindowThread.Open(window) : null;
        ContentSource content;
        try
        {
            content = options.VersionBase is not null
                ? ContentSource.Remote(options.VersionBase)
                : ContentSource.Serve(serving!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ReportServeFailure(e.Message, options);
            return 2;
        }
        using var contentLifetime = new ContentLifetime(content);
        BuildSettings buildSettings;
        using (StartupTimeline.Phase("build settings"))
            buildSettings = BuildSettings.FromBuiltinResources().WithServer(content.VersionBase, content.ResCdn);
        if (!TrustServers(buildSettings, options)) return 2;
        var setup = Setup(options, time, dataFolder, logFile, buildSettings);

        using var watchdog = StartWatchdog(options.TimeoutSeconds);
        StartupTimeline.Begin("player");
        using var player = new EnginePlayer(setup, backend);
        signals.Attach(player);
        // The command line's rate limit goes into this player's stored settings: for this run and the later ones.
        if (options.MaxDownloadRate is long rate) DownloadSettings.MaxDownloadRate = rate;
        if (options.AnswerYes) player.AddFrameSystem(new MessageBoxAnswerer());
        using var entryWatch = options.ExitWhenEntered ? new EntryWatch(player, options.AnswerYes) : null;
        if (entryWatch is not null) player.AddFrameSystem(entryWatch);
        if (options.ExitAt is { } milestone) player.AddFrameSystem(new MilestoneExit(player, milestone));
        using var cacheReport = options.Verify || options.Repair ? new CacheCheckReport(exitAfter: !options.Repair) : null;
        StartupTimeline.End("player");
        using (StartupTimeline.Phase("first scene"))
        {
            if (!player.Scenes.Load(FirstScene)) player.Scenes.Load(SceneData.Empty(FirstScene));
            ApplyEntry(options);
            ShowPatchWindowWhenSceneIsEmpty(player);
        }
        // While the window is still opening: what its first frame would otherwise do on the window's thread first.
        (backend as WindowBackend)?.PrepareFirstFrame(player.Roots);
        try
        {
            return windowThread is null ? RunUntilQuit(player, signals) : windowThread.Run(() => RunUntilQuit(player, signals));
        }
        catch (WindowUnavailableException e)
        {
            Report($"Player: {e.Message}");
            return 2;
        }
    }

    /// <summary>What the player of this run starts from: everything the command line chose, in one record.</summary>
    internal static PlayerOptions Setup(PlayerCommandLine options, TimeProvider time, string dataFolder, ILogSink? logFile, BuildSettings buildSettings) =>
        Setup(options, time, dataFolder, logFile).With(buildSettings);

    /// <summary><see cref="Setup(PlayerCommandLine, TimeProvider, string, ILogSink?, BuildSettings)"/> with the shipped build settings.</summary>
    internal static PlayerOptions Setup(PlayerCommandLine options, TimeProvider time, string dataFolder, ILogSink? logFile) =>
        new PlayerOptions
        {
            MaxFrames = options.Frames,
            TimeoutSeconds = options.TimeoutSeconds,
            Time = time,
            Platform = options.Platform,
            PersistentDataPath = dataFolder,
            SettingsFolder = dataFolder,
            LogSinks = logFile is null ? [] : [logFile],
        }
            .With(new CacheCheckRequest(options.Verify, options.Repair))
            // A run that must enter the game has failed when the SDK ends it first (a refused consent, its exit).
            .With(new ChannelSdk.ChannelSdkOptions { PrivacyAnswer = options.Privacy, ExitCode = options.ExitWhenEntered ? 1 : 0 });

    /// <summary>Runs the frames until the player quits (closed, finished, or ended by a signal), then closes the log.</summary>
    private static int RunUntilQuit(EnginePlayer player, TerminationSignals signals)
    {
        int exitCode = player.Run();
        if (signals.Received is { } signal) ConsoleLogger.Info($"Player: ended by {signal} with exit code {exitCode}.");
        ConsoleLogger.DetachLogFile();
        return exitCode;
    }

    /// <summary>HTTPS trusts the build's settings and the CAs of --trust-ca; false (after one line) when that file is unreadable.</summary>
    private static bool TrustServers(BuildSettings buildSettings, PlayerCommandLine options)
    {
        var trust = buildSettings.ServerTrust();
        if (options.TrustCaFile is { } file)
        {
            try
            {
                trust = trust.With(Engine.ServerTrust.FromPem(File.ReadAllText(file), null).Authorities);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                Report($"Player: --trust-ca {file}: {e.Message}");
                return false;
            }
        }
        Engine.SharedHttp.Trust = trust;
        return true;
    }

    private static void ReportServeFailure(string reason, PlayerCommandLine options)
    {
        Report($"Player: cannot serve the content tree: {reason}");
        if (options.ContentTree is null)
            Report("Player: the sample tree is built with the player (dotnet build src/Player); or pass --content DIR or --version-base URL.");
    }

    /// <summary>On desktop the boot object's entry follows --entry; mobile and web players always enter by "Launch".</summary>
    private static void ApplyEntry(PlayerCommandLine options)
    {
        if (options.Entry is not { } entry || BootScene.Instance is not { } boot) return;
        if (options.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone or RuntimePlatform.WebGL) return;
        boot.launchScene = entry;
    }

    /// <summary>A first scene with nothing in it still shows the patch window, so the window is never blank.</summary>
    private static void ShowPatchWindowWhenSceneIsEmpty(EnginePlayer player)
    {
        if (player.Roots.Count > 0) return;
        var template = player.BuiltinResources.LoadTemplate("PatchWindow");
        if (template is null) player.Log.Error("The built-in template \"PatchWindow\" is missing.");
        else template.Instantiate();
    }

    private static Timer? StartWatchdog(double? timeoutSeconds)
    {
        if (timeoutSeconds is not double limit) return null;
        return new Timer(static _ =>
        {
            Report("The player did not stop after its time limit: ending the process with exit code 3.");
            Environment.Exit(3);
        }, null, TimeSpan.FromSeconds(limit + StuckGraceSeconds), Timeout.InfiniteTimeSpan);
    }

    /// <summary>Stops the embedded content server when the run ends.</summary>
    private sealed class ContentLifetime(ContentSource content) : IDisposable
    {
        public void Dispose() => content.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
