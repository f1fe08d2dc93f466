using System.CommandLine;
using System.Globalization;
using CommandLines;

namespace Download.Bench;

/// <summary>The helper's command line: one sub-command per job, read by the rules of <see cref="Cli"/>.</summary>
internal static class BenchCommandLine
{
    static readonly Option<string?> GenerateDir = Cli.Text("--dir", "DIR", "folder of the synthetic content tree");
    static readonly Option<long?> Files = Number("--files", "N", "number of bundles (default 1000)");
    static readonly Option<long?> TotalMib = Number("--total-mib", "N", "their total size in MiB (default 256)");
    static readonly Option<long?> MinKib = Number("--min-kib", "N", "smallest bundle in KiB (default 4)");
    static readonly Option<long?> MaxKib = Number("--max-kib", "N", "largest bundle in KiB (default 4096)");
    static readonly Option<long?> Seed = Number("--seed", "N", "seed of the sizes and contents (default 1)");

    static readonly Option<string?> UrlsTree = Cli.Text("--tree", "TREE", "the content tree made by generate");
    static readonly Option<string?> UrlsBase = Cli.Text("--base", "URL", "the server's base address");
    static readonly Option<string?> UrlsInto = Cli.Text("--into", "DIR", "the folder curl writes the bundles into");
    static readonly Option<string?> UrlsConfig = Cli.Text("--config", "FILE", "the curl configuration to write");

    static readonly Option<string?> DownloadBase = Cli.Text("--base", "URL", "the version folder's address");
    static readonly Option<string?> PublicKey = Cli.Text("--public-key", "PEM", "the manifest's public key file");
    static readonly Option<string?> Data = Cli.Text("--data", "DIR", "the persistent data folder");
    static readonly Option<long?> Concurrency = Number("--concurrency", "N", "downloads at once (default 10)");
    static readonly Option<long?> Retries = Number("--retries", "N", "retries of a failed download (default 3)");
    static readonly Option<long?> Fps = Number("--fps", "N", "frames per second of the frame loop, 0 back to back (default 60)");
    static readonly Option<long?> CodingKey = Number("--coding-key", "N", "XOR key of coded bundles (default 90)");
    static readonly Option<string?> Load = Cli.Text("--load", "key:template,key:text", "assets to load after the download");
    static readonly Option<long?> ListCache = Number("--list-cache", "0|1", "print the cached files when 1 (default 0)");

    /// <summary>Every sub-command with its options.</summary>
    public static readonly RootCommand Command = Cli.Root(
        "Download benchmark helper: makes the synthetic version, lists its URLs for curl, and downloads it through the package runtime headless.",
        Cli.Sub("generate", "make a synthetic version", GenerateDir, Files, TotalMib, MinKib, MaxKib, Seed),
        Cli.Sub("urls", "write a curl configuration fetching every bundle of the tree's newest version", UrlsTree, UrlsBase, UrlsInto, UrlsConfig),
        Cli.Sub("download", "update to the newest version and download every missing file", DownloadBase, PublicKey, Data, Concurrency, Retries, Fps, CodingKey, Load, ListCache));

    /// <summary>The chosen sub-command, ready to run; its options are read here, so a missing one is refused before it runs.</summary>
    public static Func<Task<int>> From(ParseResult r)
    {
        switch (r.CommandResult.Command.Name)
        {
            case "generate":
            {
                string dir = r.Required(GenerateDir);
                int files = (int)(r.GetValue(Files) ?? 1000), seed = (int)(r.GetValue(Seed) ?? 1);
                long total = r.GetValue(TotalMib) ?? 256, min = r.GetValue(MinKib) ?? 4, max = r.GetValue(MaxKib) ?? 4096;
                return () => Task.FromResult(Commands.Generate(dir, files, total, min, max, seed));
            }
            case "urls":
            {
                string tree = r.Required(UrlsTree), baseUrl = r.Required(UrlsBase), into = r.Required(UrlsInto), config = r.Required(UrlsConfig);
                return () => Task.FromResult(Commands.Urls(tree, baseUrl, into, config));
            }
            case "download":
            {
                var run = new DownloadRun(
                    r.Required(DownloadBase), r.Required(PublicKey), r.Required(Data), (int)(r.GetValue(Concurrency) ?? 10), (int)(r.GetValue(Retries) ?? 3),
                    (int)(r.GetValue(Fps) ?? 60), (r.GetValue(ListCache) ?? 0) != 0, (byte)(r.GetValue(CodingKey) ?? PackageBuilder.PackageBuild.DefaultCodingKey),
                    (r.GetValue(Load) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries));
                return () => Commands.Download(run);
            }
            default:
                throw new ArgumentException("a sub-command is needed: generate, urls or download");
        }
    }

    static Option<long?> Number(string name, string valueName, string description) =>
        Cli.Value<long?>(name, valueName, description, text =>
            long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)
                ? n
                : throw new ArgumentException($"{name} takes a whole number, got {text}"));
}

/// <summary>What the download sub-command was asked to do.</summary>
internal sealed record DownloadRun(string BaseUrl, string PublicKeyFile, string Data, int Concurrency, int Retries, int Fps, bool ListCache, byte CodingKey, string[] Loads);
