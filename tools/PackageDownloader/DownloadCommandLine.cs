using System.CommandLine;
using System.Globalization;
using CommandLines;

namespace PackageDownloader;

/// <summary>What a download was asked to do (without <see cref="PublicKeyFile"/>, manifests are taken unsigned).</summary>
public sealed record DownloadRun(string BaseUrl, string? PublicKeyFile, string Data, int Concurrency, int Retries, int Fps, bool ListCache, byte CodingKey, string[] Loads)
{
    /// <summary>A CA (PEM) trusted for HTTPS besides the system's.</summary>
    public string? TrustCaFile { get; init; }

    /// <summary>The HTTP version asked for (HTTP/2 is agreed over HTTPS only).</summary>
    public Version HttpVersion { get; init; } = Engine.SharedHttp.RequestVersion;

    /// <summary>The version to bring the package to; null for the newest the version file names.</summary>
    public string? Version { get; init; }

    /// <summary>Where the report goes, and the reason of a failure.</summary>
    public TextWriter Output { get; init; } = Console.Out;
    public TextWriter Errors { get; init; } = Console.Error;
}

/// <summary>The options of a download, read by the rules of <see cref="Cli"/>; the download bench offers the same ones.</summary>
public sealed class DownloadCommandLine
{
    private readonly Option<string?> _base = Cli.Text("--base", "URL", "the version folder's address");
    private readonly Option<string?> _publicKey = Cli.Text("--public-key", "PEM", "the manifest's public key file");
    private readonly Option<string?> _data = Cli.Text("--data", "DIR", "the persistent data folder");
    private readonly Option<long?> _concurrency = Number("--concurrency", "N", "downloads at once (default 10)");
    private readonly Option<long?> _retries = Number("--retries", "N", "retries of a failed download (default 3)");
    private readonly Option<long?> _fps = Number("--fps", "N", "frames per second of the frame loop, 0 back to back (default 60)");
    private readonly Option<long?> _codingKey = Number("--coding-key", "N", "XOR key of coded bundles (default 90)");
    private readonly Option<string?> _load = Cli.Text("--load", "key:template,key:text", "assets to load after the download");
    private readonly Option<long?> _listCache = Number("--list-cache", "0|1", "print the cached files when 1 (default 0)");
    private readonly Option<string?> _trustCa = Cli.Text("--trust-ca", "PEM", "a CA trusted for HTTPS besides the system's");
    private readonly Option<Version?> _http = Cli.Value<Version?>("--http", "1.1|2", $"the HTTP version asked for, HTTP/2 over HTTPS only (default {Engine.SharedHttp.RequestVersion})",
        text => text switch
        {
            "1.1" => System.Net.HttpVersion.Version11,
            "2" => System.Net.HttpVersion.Version20,
            _ => throw new ArgumentException($"--http takes 1.1 or 2, got {text}"),
        });

    /// <summary>Every option, in the order --help lists them.</summary>
    public Symbol[] Options => [_base, _publicKey, _data, _concurrency, _retries, _fps, _codingKey, _load, _listCache, _trustCa, _http];

    /// <summary>The download a parsed command line asks for.</summary>
    public DownloadRun From(ParseResult r) => new(
        r.Required(_base), r.Required(_publicKey), r.Required(_data), (int)(r.GetValue(_concurrency) ?? 10), (int)(r.GetValue(_retries) ?? 3),
        (int)(r.GetValue(_fps) ?? 60), (r.GetValue(_listCache) ?? 0) != 0, (byte)(r.GetValue(_codingKey) ?? PackageBuilder.PackageBuild.DefaultCodingKey),
        (r.GetValue(_load) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
    {
        TrustCaFile = r.GetValue(_trustCa),
        HttpVersion = r.GetValue(_http) ?? Engine.SharedHttp.RequestVersion,
    };

    /// <summary>A whole-number option.</summary>
    public static Option<long?> Number(string name, string valueName, string description) =>
        Cli.Value<long?>(name, valueName, description, text =>
            long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)
                ? n
                : throw new ArgumentException($"{name} takes a whole number, got {text}"));
}
