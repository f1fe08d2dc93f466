/*
 * Declares the options of the three sub-commands and turns a parse result into the job to run. The
 * same option objects serve twice: Command registers them for parsing, and From reads their values
 * back. From reads everything at once and returns a delegate, which Program awaits inside its
 * handler for ArgumentException.
 */
using System.CommandLine;
using CommandLines;
using PackageDownloader;

namespace Download.Bench;

/// <summary>The helper's command line: one sub-command per job, read by the rules of <see cref="Cli"/>.</summary>
internal static class BenchCommandLine
{
    private static readonly Option<string?> GenerateDir = Cli.Text("--dir", "DIR", "folder of the synthetic content tree");
    /// <summary>
    /// The defaults named in these descriptions are applied in From, so the two have to be changed
    /// together.
    /// </summary>
    private static readonly Option<long?> Files = Number("--files", "N", "number of bundles (default 1000)");
    private static readonly Option<long?> TotalMib = Number("--total-mib", "N", "their total size in MiB (default 256)");
    private static readonly Option<long?> MinKib = Number("--min-kib", "N", "smallest bundle in KiB (default 4)");
    private static readonly Option<long?> MaxKib = Number("--max-kib", "N", "largest bundle in KiB (default 4096)");
    private static readonly Option<long?> Seed = Number("--seed", "N", "seed of the sizes and contents (default 1)");

    /// <summary>
    /// Expects the "tree" folder that generate makes inside its --dir, the one that holds CDN.
    /// </summary>
    private static readonly Option<string?> UrlsTree = Cli.Text("--tree", "TREE", "the content tree made by generate");
    private static readonly Option<string?> UrlsBase = Cli.Text("--base", "URL", "the server's base address");
    private static readonly Option<string?> UrlsInto = Cli.Text("--into", "DIR", "the folder curl writes the bundles into");
    private static readonly Option<string?> UrlsConfig = Cli.Text("--config", "FILE", "the curl configuration to write");

    /// <summary>
    /// Must stay above Command: static fields are initialized in textual order, and Command reads
    /// this object's Options.
    /// </summary>
    private static readonly DownloadCommandLine DownloadOptions = new();

    /// <summary>Every sub-command with its options.</summary>
    public static readonly RootCommand Command = Cli.Root(
        "Download benchmark helper: makes the synthetic version, lists its URLs for curl, and downloads it through the package runtime headless.",
        Cli.Sub("generate", "make a synthetic version", GenerateDir, Files, TotalMib, MinKib, MaxKib, Seed),
        Cli.Sub("urls", "write a curl configuration fetching every bundle of the tree's newest version", UrlsTree, UrlsBase, UrlsInto, UrlsConfig),
        Cli.Sub("download", "update to the newest version and download every missing file", DownloadOptions.Options));

    /// <summary>The chosen sub-command, ready to run; its options are read here, so a missing one is refused before it runs.</summary>
    public static Func<Task<int>> From(ParseResult r)
    {
        // The case labels must equal the names given to Cli.Sub above.
        switch (r.CommandResult.Command.Name)
        {
            case "generate":
            {
                string dir = r.Required(GenerateDir);
                // A default replaces only an omitted option. An explicit 0 is passed on, so
                // --files 0 reaches SyntheticVersion.Sizes, which refuses fewer than two files.
                int files = (int)(r.GetValue(Files) ?? 1000), seed = (int)(r.GetValue(Seed) ?? 1);
                long total = r.GetValue(TotalMib) ?? 256, min = r.GetValue(MinKib) ?? 4, max = r.GetValue(MaxKib) ?? 4096;
                // Generate is synchronous, so its exit code is wrapped in a finished task; nothing
                // is built until the delegate is called.
                return () => Task.FromResult(Commands.Generate(dir, files, total, min, max, seed));
            }
            case "urls":
            {
                string tree = r.Required(UrlsTree), baseUrl = r.Required(UrlsBase), into = r.Required(UrlsInto), config = r.Required(UrlsConfig);
                return () => Task.FromResult(Commands.Urls(tree, baseUrl, into, config));
            }
            case "download":
            {
                var run = DownloadOptions.From(r);
                return () => HostDownload.Run(run);
            }
            // Reached when only the root command was given, whose name matches no case.
            default:
                throw new ArgumentException("a sub-command is needed: generate, urls or download");
        }
    }

    /// <summary>
    /// Forwards to the download options' factory, so number options follow the same rules in all
    /// sub-commands.
    /// </summary>
    private static Option<long?> Number(string name, string valueName, string description) => DownloadCommandLine.Number(name, valueName, description);
}
