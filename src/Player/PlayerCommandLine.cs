using System.Globalization;
using Engine;
using Player.Launch;

namespace Player;

/// <summary>
/// The player's command line. Options take their value as the next argument or after '='
/// ("--frames 10", "--frames=10"). Add new options to <see cref="Apply"/> and <see cref="Usage"/>.
/// </summary>
internal sealed class PlayerCommandLine
{
    public const string Usage = """
        Usage: Player [options]
          --headless              run without a window
          --size WxH              the window's size in pixels (default: 375x667)
          --screenshot FILE       save the window's image as a PNG file after frame N (see --screenshot-frame)
          --screenshot-frame N    the frame --screenshot saves (default: 1); N-M saves frames N to M, each
                          to FILE with its frame number added (shot.png: shot-0012.png ...)
          --data-dir DIR          the persistent data folder (default: a per-user folder)
          --platform NAME         run as android, ios, webgl or desktop (default: desktop)
          --frames N              quit with exit code 0 after N frames
          --timeout SECONDS       quit with exit code 3 when still running after SECONDS
          --version-base URL      the version service's base (ending in /Version); no embedded content server
          --content DIR           serve this content tree instead of the sample one
          --privacy agree|refuse  answer the channel's privacy dialog without showing it
          --answer yes            press the confirm button of every message box one frame after it shows
          --entry launch|battle   enter the game by the "Launch" template or the scene "BattleSimulator" (desktop)
          --exit-when-entered     exit 0 once the game is entered, 1 when the launch cannot go on
          --exit-at version|preload  quit with exit code 0 once the version document is applied, or the patch
                                  flow reaches its preload step (for benchmarks and scripts)
          --help                  show this text
        """;

    public bool Headless { get; private set; }
    public int WindowWidth { get; private set; } = 375;
    public int WindowHeight { get; private set; } = 667;
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; } = 1;
    public int ScreenshotLastFrame { get; private set; } = 1;
    public string? DataDir { get; private set; }
    public RuntimePlatform Platform { get; private set; } = AppEnvironment.DesktopKind();
    public int? Frames { get; private set; }
    public double? TimeoutSeconds { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? VersionBase { get; private set; }
    public string? ContentTree { get; private set; }
    public ChannelSdk.PrivacyAnswer Privacy { get; private set; } = ChannelSdk.PrivacyAnswer.Ask;
    public bool AnswerYes { get; private set; }
    public BootScene.LaunchScene? Entry { get; private set; }
    public bool ExitWhenEntered { get; private set; }
    public LaunchMilestone? ExitAt { get; private set; }

    public static bool TryParse(IReadOnlyList<string> args, out PlayerCommandLine options, out string error)
    {
        options = new PlayerCommandLine();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            var problem = options.Apply(name, inline, Value);
            if (problem is not null)
            {
                error = problem;
                return false;
            }
        }
        return true;
    }

    /// <summary>Applies one option; returns an error text, or null when it was fine.</summary>
    string? Apply(string name, string? inline, Func<string?> value)
    {
        switch (name)
        {
            case "--headless":
                if (inline is not null) return "--headless takes no value.";
                Headless = true;
                return null;
            case "--size":
            {
                var text = value();
                var parts = text?.Split('x', 'X') ?? [];
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w < 1 || h < 1 || w > 16384 || h > 16384)
                    return $"--size needs WIDTHxHEIGHT in pixels (for example 375x667), not \"{text}\".";
                WindowWidth = w;
                WindowHeight = h;
                return null;
            }
            case "--screenshot":
            {
                var file = value();
                if (string.IsNullOrWhiteSpace(file)) return "--screenshot needs a file name.";
                ScreenshotPath = file;
                return null;
            }
            case "--screenshot-frame":
            {
                var text = value() ?? "";
                int dash = text.IndexOf('-');
                string first = dash < 0 ? text : text[..dash], last = dash < 0 ? text : text[(dash + 1)..];
                if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1
                    || !int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m < n)
                    return $"--screenshot-frame needs a whole number of at least 1, or a range N-M, not \"{text}\".";
                ScreenshotFrame = n;
                ScreenshotLastFrame = m;
                return null;
            }
            case "--help" or "-h":
                ShowHelp = true;
                return null;
            case "--data-dir":
            {
                var dir = value();
                if (string.IsNullOrWhiteSpace(dir)) return "--data-dir needs a folder.";
                DataDir = dir;
                return null;
            }
            case "--platform":
            {
                var text = value();
                RuntimePlatform? platform = text switch
                {
                    "android" => RuntimePlatform.Android,
                    "ios" => RuntimePlatform.IPhone,
                    "webgl" => RuntimePlatform.WebGL,
                    "desktop" => AppEnvironment.DesktopKind(),
                    _ => null,
                };
                if (platform is null) return $"--platform must be android, ios, webgl or desktop, not \"{text}\".";
                Platform = platform.Value;
                return null;
            }
            case "--frames":
            {
                var text = value();
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    return $"--frames needs a whole number of at least 1, not \"{text}\".";
                Frames = n;
                return null;
            }
            case "--timeout":
            {
                var text = value();
                if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
                    return $"--timeout needs a number of seconds above 0, not \"{text}\".";
                TimeoutSeconds = s;
                return null;
            }
            case "--version-base":
            {
                var url = value();
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    return $"--version-base needs an http or https address, not \"{url}\".";
                VersionBase = url;
                return null;
            }
            case "--content":
            {
                var dir = value();
                if (string.IsNullOrWhiteSpace(dir)) return "--content needs a folder.";
                ContentTree = dir;
                return null;
            }
            case "--privacy":
            {
                var text = value();
                ChannelSdk.PrivacyAnswer? answer = text switch
                {
                    "agree" => ChannelSdk.PrivacyAnswer.Agree,
                    "refuse" => ChannelSdk.PrivacyAnswer.Refuse,
                    _ => null,
                };
                if (answer is null) return $"--privacy must be agree or refuse, not \"{text}\".";
                Privacy = answer.Value;
                return null;
            }
            case "--exit-at":
            {
                var text = value();
                LaunchMilestone? milestone = text switch
                {
                    "version" => LaunchMilestone.VersionApplied,
                    "preload" => LaunchMilestone.PreLoad,
                    _ => null,
                };
                if (milestone is null) return $"--exit-at must be version or preload, not \"{text}\".";
                ExitAt = milestone;
                return null;
            }
            case "--answer":
            {
                var text = value();
                if (text != "yes") return $"--answer takes yes, not \"{text}\".";
                AnswerYes = true;
                return null;
            }
            case "--entry":
            {
                var text = value();
                BootScene.LaunchScene? entry = text switch
                {
                    "launch" => BootScene.LaunchScene.Launch,
                    "battle" => BootScene.LaunchScene.BattleSimulator,
                    _ => null,
                };
                if (entry is null) return $"--entry must be launch or battle, not \"{text}\".";
                Entry = entry;
                return null;
            }
            case "--exit-when-entered":
                if (inline is not null) return "--exit-when-entered takes no value.";
                ExitWhenEntered = true;
                return null;
            default:
                return $"unknown option \"{name}\".";
        }
    }
}
