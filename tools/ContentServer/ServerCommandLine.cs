/*
 * Turns the server's arguments into ContentServerOptions. Each option field pairs a name and help
 * text with, where needed, a parser that throws ArgumentException on a bad value; Command collects
 * the fields and From reads their values back out of the parse result. All fault options end up in
 * one FaultRule, so a command line yields at most one rule. The option fields have to stay above
 * Command, because static initializers run in textual order and Command would otherwise receive
 * nulls.
 */
using System.CommandLine;
using System.Globalization;
using CommandLines;

namespace ContentServer;

/// <summary>The ContentServer program's command line, read by the rules of <see cref="Cli"/>.</summary>
internal static class ServerCommandLine
{
    private static readonly Option<string?> s_rootOption = Cli.Text("--root", "DIR", "folder to serve");
    private static readonly Option<int?> s_urlsOption = Cli.Value<int?>("--urls", "URL", "http://127.0.0.1:PORT (PORT 0 picks a free one; default 0)", ParsePort);
    private static readonly Option<string?> s_failPathOption = Cli.Text("--fail-path", "PATTERN",
        "faults apply to the paths matching this pattern, every path when absent, e.g. \"/CDN/*.bundle\" (\"*\" any run, \"?\" one character)");
    private static readonly Option<long?> s_failStatusOption = Number("--fail-status", "CODE", "answer matching requests with this status", 100, 599);
    /// <summary>
    /// Parsed with the invariant culture, so the decimal separator is a point on every machine. NaN
    /// fails the range pattern and is refused too.
    /// </summary>
    private static readonly Option<double?> s_failRateOption = Cli.Value<double?>("--fail-rate", "R",
        "fail this share (0..1) of matching requests with --fail-status or 500", text =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r is >= 0 and <= 1
                ? r : throw new ArgumentException("--fail-rate must be a number from 0 to 1"));
    /// <summary>
    /// The bounds are those of int, which lets From cast the long to int without losing anything;
    /// the status and latency options rely on their bounds in the same way.
    /// </summary>
    private static readonly Option<long?> s_seedOption = Number("--seed", "N", "seed of the failure-rate sequence (default 0)", int.MinValue, int.MaxValue);
    private static readonly Option<long?> s_latencyOption = Number("--latency-ms", "MS", "wait before answering", 0, int.MaxValue);
    private static readonly Option<long?> s_rateOption = Number("--bytes-per-second", "N", "limit each response body's rate", 1, long.MaxValue);
    private static readonly Option<long?> s_cutOption = Number("--cut-after", "N", "send N body bytes, then end the response", 0, long.MaxValue);
    private static readonly Option<long?> s_resetOption = Number("--reset-after", "N", "send N body bytes, then reset the connection", 0, long.MaxValue);
    private static readonly Option<long?> s_stallOption = Number("--stall-after", "N", "send N body bytes, then nothing more until the client gives up", 0, long.MaxValue);
    private static readonly Option<bool> s_logOption = Cli.Flag("--log", "print the web host's warnings and errors");

    /// <summary>Every option of the server, in the order --help lists them.</summary>
    public static readonly RootCommand Command = Cli.Root("Serves a content tree over HTTP on 127.0.0.1, with optional fault injection.",
        s_rootOption, s_urlsOption, s_failPathOption, s_failStatusOption, s_failRateOption, s_seedOption, s_latencyOption, s_rateOption,
        s_cutOption, s_resetOption, s_stallOption, s_logOption);

    /// <summary>The server's options from a parsed command line.</summary>
    public static ContentServerOptions From(ParseResult r)
    {
        string root = r.Required(s_rootOption);
        long? status = r.GetValue(s_failStatusOption), latency = r.GetValue(s_latencyOption), bps = r.GetValue(s_rateOption);
        long? cut = r.GetValue(s_cutOption), reset = r.GetValue(s_resetOption), stall = r.GetValue(s_stallOption);
        double? rate = r.GetValue(s_failRateOption);
        // The chain is non-null when any of the six was given, and a given 0 counts, so
        // "--cut-after 0" makes a rule. A path pattern or a seed alone makes none, as neither is a
        // fault by itself.
        bool anyFault = (status ?? latency ?? bps ?? cut ?? reset ?? stall) is not null || rate is not null;

        FaultRule[] faults = [];
        if (anyFault)
        {
            // With a failure rate, --fail-status names the status of the failed requests.
            faults =
            [
                new FaultRule
                {
                    // A null path matches every request. Status must stay null under a failure
                    // rate, because FaultSet.For applies it before drawing and every matching
                    // request would fail. So "--fail-rate 0.2 --fail-status 503" sets
                    // FailureStatus to 503, while "--fail-status 503" alone sets Status.
                    Path = r.GetValue(s_failPathOption),
                    Status = rate is null ? (int?)status : null,
                    FailureRate = rate,
                    FailureStatus = rate is null ? null : (int?)status,
                    Seed = (int?)r.GetValue(s_seedOption),
                    LatencyMs = (int?)latency,
                    BytesPerSecond = bps,
                    CutAfterBytes = cut,
                    ResetAfterBytes = reset,
                    StallAfterBytes = stall,
                },
            ];
        }
        return new ContentServerOptions { Root = root, Port = r.GetValue(s_urlsOption) ?? 0, Faults = faults, LogToConsole = r.GetValue(s_logOption) };
    }

    private static int? ParsePort(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"--urls must be http://127.0.0.1:PORT, got {url}");
        // Either spelling of the host is accepted, but only the port is passed on.
        if (uri.Host is not ("127.0.0.1" or "localhost"))
            throw new ArgumentException($"the server binds to 127.0.0.1 only, got host {uri.Host}");
        // A URL without a port gives HTTP's default of 80, not 0; a free port needs an explicit
        // ":0" or no --urls at all.
        return uri.Port;
    }

    /// <summary>
    /// Builds a whole-number option whose bounds are both inclusive. Text too large for a long
    /// fails TryParse and gets the same message as a value out of range.
    /// </summary>
    private static Option<long?> Number(string name, string valueName, string description, long min, long max) =>
        Cli.Value<long?>(name, valueName, description, text =>
            long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v
                : throw new ArgumentException($"{name} must be a whole number from {min} to {max}, got {text}"));
}
