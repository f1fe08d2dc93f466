/*
 * Declares the player's options and turns a parsed command line into one read-only settings
 * object. Each option holds its own converter, which returns a typed value or throws an
 * ArgumentException whose message names the option. The root command collects the options, and
 * From reads their values back, fills in defaults for those not given and checks the one rule that
 * spans two options. Program hands the command and From to Cli.Run, while TryParse offers the same
 * reading to callers that want a result and an error text. A new option has to be added to the
 * command and to From, or its value never reaches the settings.
 */
using System.CommandLine;
using System.Globalization;
using CommandLines;
using Engine;
using LauncherContract;
using Player.Launch;

namespace Player;

/// <summary>
/// The player's command line, read by the rules of <see cref="Cli"/>. Add new options to <see cref="Command"/>
/// and to <see cref="From"/>.
/// </summary>
internal sealed class PlayerCommandLine
{
    /// <summary>
    /// The option fields must stay above the root command: static initializers run in textual
    /// order, so an option declared below it would still be null when the command collects it.
    /// </summary>
    private static readonly Option<bool> s_headlessOption = Cli.Flag("--headless", "run without a window");
    /// <summary>
    /// The value type is nullable so that From can tell an absent option from a given one. The
    /// default in the help text repeats the initial values of WindowWidth and WindowHeight, so
    /// change them together.
    /// </summary>
    private static readonly Option<(int Width, int Height)?> s_sizeOption = Cli.Value<(int, int)?>("--size", "WxH",
        "the window's size in pixels (default: 375x667)", ParseSize, "--size needs WIDTHxHEIGHT in pixels (for example 375x667).");
    private static readonly Option<string?> s_screenshotOption = Cli.Value<string?>("--screenshot", "FILE",
        "save the window's image as a PNG file after frame N (see --screenshot-frame)",
        file => string.IsNullOrWhiteSpace(file) ? throw new ArgumentException("--screenshot needs a file name.") : file,
        "--screenshot needs a file name.");
    /// <summary>
    /// A single number and a range share one type: 12 becomes (12, 12) and 5-9 becomes (5, 9), so
    /// later code handles only ranges.
    /// </summary>
    private static readonly Option<(int First, int Last)?> s_screenshotFrameOption = Cli.Value<(int, int)?>("--screenshot-frame", "N",
        "the frame --screenshot saves (default: 1); N-M saves frames N to M, each to FILE with its frame number added (shot.png: shot-0012.png ...)",
        ParseFrames);
    private static readonly Option<string?> s_dataDirOption = Cli.Value<string?>("--data-dir", "DIR",
        "the persistent data folder (default: a per-user folder)", dir => Folder("--data-dir", dir), "--data-dir needs a folder.");
    /// <summary>
    /// Three parsed names map to their own platform, and whatever else the name parser returns
    /// becomes the desktop kind that AppEnvironment reports, the same value used when the option is
    /// absent.
    /// </summary>
    private static readonly Option<RuntimePlatform?> s_platformOption = Cli.Value<RuntimePlatform?>("--platform", PlatformNames.Choices,
        "run as android, ios, webgl or desktop, in any case (the content tree's folder names Android, IPhone, WebGL, PC are taken too; default: desktop)",
        text => PlatformNames.Parse(text) switch
        {
            var p when p == PlatformNames.Android => RuntimePlatform.Android,
            var p when p == PlatformNames.IPhone => RuntimePlatform.IPhone,
            var p when p == PlatformNames.WebGL => RuntimePlatform.WebGL,
            _ => AppEnvironment.DesktopKind(),
        });
    private static readonly Option<int?> s_framesOption = Cli.Value<int?>("--frames", "N",
        "quit with exit code 0 after N frames", text => AtLeastOne("--frames", text));
    /// <summary>
    /// Only digits and a decimal point are allowed, read the same in every locale: 1.5 passes,
    /// while -1, 1e3 and 1,5 are refused. NaN fails the test above 0, and a number too large for a
    /// double becomes infinity, which the last test refuses.
    /// </summary>
    private static readonly Option<double?> s_timeoutOption = Cli.Value<double?>("--timeout", "SECONDS",
        "quit with exit code 3 when still running after SECONDS", text =>
            double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s > 0 && !double.IsInfinity(s)
                ? s
                : throw new ArgumentException($"--timeout needs a number of seconds above 0, not \"{text}\"."));
    /// <summary>
    /// The address must be absolute, so a bare host name is refused, as are schemes other than http
    /// and https. The text is returned as typed, not in the normalized form of the Uri.
    /// </summary>
    private static readonly Option<string?> s_versionBaseOption = Cli.Value<string?>("--version-base", "URL",
        "the version service's base (ending in /Version); no embedded content server", url =>
            Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? url
                : throw new ArgumentException($"--version-base needs an http or https address, not \"{url}\"."));
    /// <summary>
    /// Checks only that the path names an existing file; a folder or a missing path is refused
    /// here, and the PEM content is not read.
    /// </summary>
    private static readonly Option<string?> s_trustCaOption = Cli.Value<string?>("--trust-ca", "PEM",
        "also trust the CAs in this PEM file for HTTPS (a staging edge's own CA)", file => File.Exists(file)
            ? file
            : throw new ArgumentException($"--trust-ca needs a PEM file, not \"{file}\"."));
    private static readonly Option<string?> s_contentOption = Cli.Value<string?>("--content", "DIR",
        "serve this content tree instead of the sample one", dir => Folder("--content", dir), "--content needs a folder.");
    /// <summary>
    /// The words are matched exactly, so Agree with a capital is refused. Without the option, From
    /// falls back to Ask.
    /// </summary>
    private static readonly Option<ChannelSdk.PrivacyAnswer?> s_privacyOption = Cli.Value<ChannelSdk.PrivacyAnswer?>("--privacy", "agree|refuse",
        "answer the channel's privacy dialog without showing it", text => text switch
        {
            "agree" => ChannelSdk.PrivacyAnswer.Agree,
            "refuse" => ChannelSdk.PrivacyAnswer.Refuse,
            _ => throw new ArgumentException($"--privacy must be agree or refuse, not \"{text}\"."),
        });
    /// <summary>
    /// The one accepted word only marks presence: From turns any non-null value into AnswerYes.
    /// </summary>
    private static readonly Option<string?> s_answerOption = Cli.Value<string?>("--answer", "yes",
        "press the confirm button of every message box one frame after it shows",
        text => text == "yes" ? text : throw new ArgumentException($"--answer takes yes, not \"{text}\"."));
    private static readonly Option<BootScene.LaunchScene?> s_entryOption = Cli.Value<BootScene.LaunchScene?>("--entry", "launch|battle",
        "enter the game by the \"Launch\" template or the scene \"BattleSimulator\" (desktop)", text => text switch
        {
            "launch" => BootScene.LaunchScene.Launch,
            "battle" => BootScene.LaunchScene.BattleSimulator,
            _ => throw new ArgumentException($"--entry must be launch or battle, not \"{text}\"."),
        });
    private static readonly Option<bool> s_exitWhenEnteredOption = Cli.Flag("--exit-when-entered",
        "exit 0 once the game is entered, 1 when the launch cannot go on");
    private static readonly Option<LaunchMilestone?> s_exitAtOption = Cli.Value<LaunchMilestone?>("--exit-at", "version|preload",
        "quit with exit code 0 once the version document is applied, or the patch flow reaches its preload step (for benchmarks and scripts)",
        text => text switch
        {
            "version" => LaunchMilestone.VersionApplied,
            "preload" => LaunchMilestone.PreLoad,
            _ => throw new ArgumentException($"--exit-at must be version or preload, not \"{text}\"."),
        });
    /// <summary>
    /// Null and 0 mean different things: null says the option was not given, 0 asks explicitly for
    /// no cap.
    /// </summary>
    private static readonly Option<long?> s_maxDownloadRateOption = Cli.Value<long?>("--max-download-rate", "BYTES",
        "cap downloads at BYTES per second across all transfers (0: no cap); kept for later runs", ParseRate);
    private static readonly Option<bool> s_verifyOption = Cli.Flag("--verify",
        "check every cached file of the active version (size and hash), print what was found and exit: 0 all intact, 1 otherwise");
    private static readonly Option<bool> s_repairOption = Cli.Flag("--repair",
        "check as --verify does, then download only the damaged and missing files and go on");

    /// <summary>
    /// TimelineFlag can be used above its declaration because it is a constant, so static
    /// initialization order does not affect it.
    /// </summary>
    private static readonly Option<bool> s_timelineOption = Cli.Flag(TimelineFlag,
        "print where the start-up's time went, phase by phase, on standard error when the run ends");

    /// <summary>The option that turns the start-up timeline on; the application looks for it before the command line is read.</summary>
    public const string TimelineFlag = "--timeline";

    /// <summary>Every option of the player, in the order --help lists them.</summary>
    public static readonly RootCommand Command = Cli.Root("Runs the game: patch window, consent, update, entry.",
        s_headlessOption, s_sizeOption, s_screenshotOption, s_screenshotFrameOption, s_dataDirOption, s_platformOption, s_framesOption,
        s_timeoutOption, s_versionBaseOption, s_trustCaOption, s_contentOption, s_privacyOption, s_answerOption, s_entryOption, s_exitWhenEnteredOption, s_exitAtOption,
        s_timelineOption, s_maxDownloadRateOption, s_verifyOption, s_repairOption);

    public bool Headless { get; private init; }
    /// <summary>
    /// The initial values of these properties are the defaults of the command line; From reads them
    /// from a fresh instance instead of repeating them.
    /// </summary>
    public int WindowWidth { get; private init; } = 375;
    public int WindowHeight { get; private init; } = 667;
    public string? ScreenshotPath { get; private init; }
    /// <summary>
    /// First and last frame are both inclusive and equal unless a range was given, so the default
    /// saves just frame 1.
    /// </summary>
    public int ScreenshotFrame { get; private init; } = 1;
    public int ScreenshotLastFrame { get; private init; } = 1;
    public string? DataDir { get; private init; }
    public RuntimePlatform Platform { get; private init; } = AppEnvironment.DesktopKind();
    /// <summary>
    /// Null means no frame limit; a given value is at least 1.
    /// </summary>
    public int? Frames { get; private init; }
    public double? TimeoutSeconds { get; private init; }
    /// <summary>
    /// Set only by TryParse, when reading succeeded without yielding settings; From leaves it
    /// false.
    /// </summary>
    public bool ShowHelp { get; private init; }
    public string? VersionBase { get; private init; }
    public string? ContentTree { get; private init; }
    public string? TrustCaFile { get; private init; }
    public ChannelSdk.PrivacyAnswer Privacy { get; private init; } = ChannelSdk.PrivacyAnswer.Ask;
    public bool AnswerYes { get; private init; }
    public BootScene.LaunchScene? Entry { get; private init; }
    public bool ExitWhenEntered { get; private init; }
    public LaunchMilestone? ExitAt { get; private init; }
    public bool Timeline { get; private init; }
    public long? MaxDownloadRate { get; private init; }
    public bool Verify { get; private init; }
    public bool Repair { get; private init; }

    /// <summary>Reads the command line; false with the reason when it is refused.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayerCommandLine options, out string error)
    {
        // The settings can be missing after a success as well as after a refusal. Options is then
        // a default instance, never null, and ShowHelp copies the result: true after a success,
        // false after a refusal.
        bool ok = Cli.TryParse(Command, args, From, out var result, out var parsed, out error);
        options = parsed ?? new PlayerCommandLine { ShowHelp = ok };
        return ok;
    }

    /// <summary>The options of a parsed command line.</summary>
    public static PlayerCommandLine From(ParseResult r)
    {
        var size = r.GetValue(s_sizeOption);
        // Supplies the fallback for each option whose property is not nullable.
        var defaults = new PlayerCommandLine();
        // Applies only when both options are given: --frames 10 with --screenshot-frame 8-12 is
        // refused because 12 > 10, while 8-10 passes. Without --screenshot-frame no check is
        // needed, since the default frame 1 fits any allowed frame count.
        if (r.GetValue(s_framesOption) is int frames && r.GetValue(s_screenshotFrameOption) is { Last: var last } && last > frames)
            throw new ArgumentException($"--screenshot-frame {last} is beyond --frames {frames}: that frame is never drawn.");
        // Options with a nullable property are copied as they are, so null keeps meaning "not
        // given"; the others take their default through the ?? operator.
        return new PlayerCommandLine
        {
            Headless = r.GetValue(s_headlessOption),
            WindowWidth = size?.Width ?? defaults.WindowWidth,
            WindowHeight = size?.Height ?? defaults.WindowHeight,
            ScreenshotPath = r.GetValue(s_screenshotOption),
            ScreenshotFrame = r.GetValue(s_screenshotFrameOption)?.First ?? defaults.ScreenshotFrame,
            ScreenshotLastFrame = r.GetValue(s_screenshotFrameOption)?.Last ?? defaults.ScreenshotLastFrame,
            DataDir = r.GetValue(s_dataDirOption),
            Platform = r.GetValue(s_platformOption) ?? defaults.Platform,
            Frames = r.GetValue(s_framesOption),
            TimeoutSeconds = r.GetValue(s_timeoutOption),
            VersionBase = r.GetValue(s_versionBaseOption),
            ContentTree = r.GetValue(s_contentOption),
            TrustCaFile = r.GetValue(s_trustCaOption),
            Privacy = r.GetValue(s_privacyOption) ?? defaults.Privacy,
            AnswerYes = r.GetValue(s_answerOption) is not null,
            Entry = r.GetValue(s_entryOption),
            ExitWhenEntered = r.GetValue(s_exitWhenEnteredOption),
            ExitAt = r.GetValue(s_exitAtOption),
            Timeline = r.GetValue(s_timelineOption),
            MaxDownloadRate = r.GetValue(s_maxDownloadRateOption),
            Verify = r.GetValue(s_verifyOption),
            Repair = r.GetValue(s_repairOption),
        };
    }

    /// <summary>
    /// Reads N or N-M and ensures 1 &lt;= first &lt;= last. It never returns null; the nullable
    /// return type matches the option's.
    /// </summary>
    private static (int, int)? ParseFrames(string text)
    {
        // Splits at the first dash only. In 1-2-3 the second part is 2-3, and in -5 the first part
        // is empty; both fail the digits-only parsing below.
        int dash = text.IndexOf('-');
        string first = dash < 0 ? text : text[..dash], last = dash < 0 ? text : text[(dash + 1)..];
        if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1
            || !int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m < n)
            throw new ArgumentException($"--screenshot-frame needs a whole number of at least 1, or a range N-M, not \"{text}\".");
        return (n, m);
    }

    /// <summary>
    /// Accepts the rates that TransferThrottle.Check has no objection to, up to int.MaxValue. The
    /// minimum in the message comes from the same class, so the text follows the rule if it
    /// changes.
    /// </summary>
    private static long? ParseRate(string text)
    {
        // A leading sign is let through the parsing, so the range checks see a negative number as
        // a number. Text too large for a long fails the parsing and ends in the same message.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long rate)
            || AssetPackages.Transfer.TransferThrottle.Check(rate) is not null || rate > int.MaxValue)
            throw new ArgumentException($"--max-download-rate needs 0 (no cap) or a whole number of bytes per second from {AssetPackages.Transfer.TransferThrottle.MinimumBytesPerSecond} to {int.MaxValue}, not \"{text}\".");
        return rate;
    }

    /// <summary>
    /// Reads a size such as 375x667 or 375X667 into (375, 667). Each side must be from 1 to 16384,
    /// both ends included.
    /// </summary>
    private static (int, int)? ParseSize(string text)
    {
        // Exactly two parts are required: 375 gives one and 1x2x3 gives three. An empty side, as
        // in 375x, fails the digits-only parsing, as do spaces and signs.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 1 || h < 1 || w > 16384 || h > 16384)
            throw new ArgumentException($"--size needs WIDTHxHEIGHT in pixels (for example 375x667), not \"{text}\".");
        return (w, h);
    }

    /// <summary>
    /// Digits only, so 0, -1, +5 and numbers beyond the int range all end in the same message,
    /// which starts with the option name passed in.
    /// </summary>
    private static int? AtLeastOne(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
            ? n
            : throw new ArgumentException($"{name} needs a whole number of at least 1, not \"{text}\".");

    /// <summary>
    /// Refuses only a blank name and returns the text unchanged; whether the folder exists is not
    /// checked here.
    /// </summary>
    private static string Folder(string name, string dir) =>
        string.IsNullOrWhiteSpace(dir) ? throw new ArgumentException($"{name} needs a folder.") : dir;
}
