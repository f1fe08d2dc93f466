using System.Globalization;

namespace ContentServer;

/// <summary>The ContentServer program's command line.</summary>
internal sealed class ServerCommandLine
{
    public const string Usage =
        """
        usage: ContentServer --root DIR [--urls http://127.0.0.1:PORT] [faults]
          --root DIR               folder to serve
          --urls URL               http://127.0.0.1:PORT (PORT 0 picks a free one; default 0)
        faults (all apply to the paths matching --fail-path, every path when absent):
          --fail-path PATTERN      path pattern, e.g. "/CDN/*.bundle" ("*" any run, "?" one character)
          --fail-status CODE       answer matching requests with this status
          --fail-rate R            fail this share (0..1) of matching requests with --fail-status or 500
          --seed N                 seed of the failure-rate sequence (default 0)
          --latency-ms MS          wait before answering
          --bytes-per-second N     limit each response body's rate
          --cut-after N            send N body bytes, then end the response
          --reset-after N          send N body bytes, then reset the connection
          --stall-after N          send N body bytes, then nothing more until the client gives up
          --log                    print the web host's warnings and errors
        """;

    public required ContentServerOptions Options { get; init; }
    public bool ShowHelp { get; init; }

    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        string? root = null;
        int port = 0;
        bool log = false, help = false, anyFault = false;
        string? failPath = null;
        int? status = null, seed = null, latency = null;
        double? rate = null;
        long? bps = null, cut = null, reset = null, stall = null;

        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--root": root = Value(); break;
                case "--urls": port = ParsePort(Value()); break;
                case "--fail-path": failPath = Value(); break;
                case "--fail-status": status = (int)ParseNumber(name, Value(), 100, 599); anyFault = true; break;
                case "--fail-rate":
                    rate = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r is >= 0 and <= 1
                        ? r : throw new ArgumentException("--fail-rate must be a number from 0 to 1");
                    anyFault = true;
                    break;
                case "--seed": seed = (int)ParseNumber(name, Value(), int.MinValue, int.MaxValue); break;
                case "--latency-ms": latency = (int)ParseNumber(name, Value(), 0, int.MaxValue); anyFault = true; break;
                case "--bytes-per-second": bps = ParseNumber(name, Value(), 1, long.MaxValue); anyFault = true; break;
                case "--cut-after": cut = ParseNumber(name, Value(), 0, long.MaxValue); anyFault = true; break;
                case "--reset-after": reset = ParseNumber(name, Value(), 0, long.MaxValue); anyFault = true; break;
                case "--stall-after": stall = ParseNumber(name, Value(), 0, long.MaxValue); anyFault = true; break;
                case "--log": log = true; break;
                case "-h" or "--help": help = true; break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        if (help) return new ServerCommandLine { Options = new ContentServerOptions { Root = "." }, ShowHelp = true };
        if (root is null) throw new ArgumentException("--root is required");

        FaultRule[] faults = [];
        if (anyFault)
        {
            // With a failure rate, --fail-status names the status of the failed requests.
            faults =
            [
                new FaultRule
                {
                    Path = failPath,
                    Status = rate is null ? status : null,
                    FailureRate = rate,
                    FailureStatus = rate is null ? null : status,
                    Seed = seed,
                    LatencyMs = latency,
                    BytesPerSecond = bps,
                    CutAfterBytes = cut,
                    ResetAfterBytes = reset,
                    StallAfterBytes = stall,
                },
            ];
        }
        return new ServerCommandLine
        {
            Options = new ContentServerOptions { Root = root, Port = port, Faults = faults, LogToConsole = log },
        };
    }

    private static int ParsePort(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"--urls must be http://127.0.0.1:PORT, got {url}");
        if (uri.Host is not ("127.0.0.1" or "localhost"))
            throw new ArgumentException($"the server binds to 127.0.0.1 only, got host {uri.Host}");
        return uri.Port;
    }

    private static long ParseNumber(string name, string text, long min, long max) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{name} must be a whole number from {min} to {max}, got {text}");
}
