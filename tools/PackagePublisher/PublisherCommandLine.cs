/*
 * Turns the arguments of publish, retire and warm into option records and a delegate that does the
 * work. The static options are grouped into sub-commands by Command, and From reads them back from
 * the parse result through those same option objects. From starts no work itself: Program.cs
 * invokes the returned delegate inside its try block and prints the changes it returns. An option
 * added here has to be both listed under its sub-command and read in that sub-command's case.
 */
using System.CommandLine;
using System.Globalization;
using CommandLines;

namespace PackagePublisher;

/// <summary>The publisher's command line: publish and retire, read by the rules of <see cref="Cli"/>.</summary>
internal static class PublisherCommandLine
{
    private static readonly Option<string?> s_from = Cli.Text("--from", "TREE", "the tree the package builder wrote");
    private static readonly Option<string?> s_to = Cli.Text("--to", "DIR", "the origin's folder");
    private static readonly Option<string?> s_origin = Cli.Text("--origin", "DIR", "the origin's folder");
    private static readonly Option<string?> s_platform = Cli.Text("--platform", "NAME", "the platform folder: Android, IPhone, WebGL or PC");
    private static readonly Option<string?> s_resVer = Cli.Text("--res-ver", "NAME", "the resource version to publish");
    private static readonly Option<bool> s_wholeFiles = Cli.Flag("--whole-files", "publish the whole bundle files too (always on for WebGL)");
    private static readonly Option<bool> s_dryRun = Cli.Flag("--dry-run", "list what would change, change nothing");
    /// <summary>
    /// A second object with the same name as s_dryRun, so that retire has its own help text; From
    /// must read the one registered under the chosen sub-command.
    /// </summary>
    private static readonly Option<bool> s_retireDryRun = Cli.Flag("--dry-run", "list what would be removed, remove nothing");
    private static readonly Option<long?> s_keep = Cli.Value<long?>("--keep", "N", "keep the newest N versions of the platform (default 3)", text => Whole("--keep", text));
    private static readonly Option<long?> s_keepDays = Cli.Value<long?>("--keep-days", "DAYS",
        "keep versions published, and files written, within DAYS days (default 14)", text => Whole("--keep-days", text));

    private static readonly Option<string?> s_warmOrigin = Cli.Text("--origin", "DIR", "the origin's folder the version was published to");
    private static readonly Option<string?> s_warmPlatform = Cli.Text("--platform", "NAME", "the platform folder");
    private static readonly Option<string?> s_warmResVer = Cli.Text("--res-ver", "NAME", "the resource version whose newest version is warmed");
    /// <summary>
    /// Checks the address but keeps it as text, since From still has to settle its trailing slash.
    /// A bare host name is refused because it is not an absolute address.
    /// </summary>
    private static readonly Option<string?> s_edge = Cli.Value<string?>("--edge", "URL", "the edge's address (http or https)", url =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? url : throw new ArgumentException($"--edge needs an http or https address, not \"{url}\""));
    private static readonly Option<string?> s_trustCa = Cli.Text("--trust-ca", "PEM", "also trust the CAs in this PEM file for HTTPS");
    private static readonly Option<string?> s_publicKey = Cli.Text("--public-key", "PEM", "the public key players check the manifests with");

    /// <summary>
    /// Must stay below the option fields: static initializers run in textual order, so options
    /// declared after it would still be null here.
    /// </summary>
    public static readonly RootCommand Command = Cli.Root(
        "Publishes a built package version to an origin folder in a safe order, and retires what no kept version names.",
        Cli.Sub("publish", "copy the newest version of a built tree to the origin: content files, checked, then metadata, version file, documents",
            s_from, s_to, s_platform, s_resVer, s_wholeFiles, s_dryRun),
        Cli.Sub("retire", "remove from the origin what no version within the retention window names", s_origin, s_platform, s_keep, s_keepDays, s_retireDryRun),
        Cli.Sub("warm", "fetch a published version once through an edge, as players will, so it is in the edge's cache", s_warmOrigin, s_edge, s_warmPlatform, s_warmResVer, s_publicKey, s_trustCa));

    /// <summary>The chosen sub-command, ready to run; a missing option is refused before it runs.</summary>
    public static Func<(IReadOnlyList<OriginChange> Changes, bool DryRun)> From(ParseResult r)
    {
        // The case labels must match the names given to Cli.Sub in Command.
        switch (r.CommandResult.Command.Name)
        {
            case "publish":
            {
                var options = new PublishOptions
                {
                    BuiltTree = r.Required(s_from), Origin = r.Required(s_to), Platform = r.Required(s_platform), ResVer = r.Required(s_resVer),
                    WholeFiles = r.GetValue(s_wholeFiles), DryRun = r.GetValue(s_dryRun),
                };
                return () => (OriginPublish.Run(options), options.DryRun);
            }
            case "retire":
            {
                // The fallbacks 3 and 14 replace the defaults of RetireOptions and are repeated in
                // the help texts, so change them together. An explicit 0 is not null and stays 0.
                // The cast to int cannot overflow because Whole refuses anything above
                // int.MaxValue.
                var options = new RetireOptions
                {
                    Origin = r.Required(s_origin), Platform = r.Required(s_platform), KeepCount = (int)(r.GetValue(s_keep) ?? 3),
                    KeepAge = TimeSpan.FromDays(r.GetValue(s_keepDays) ?? 14), DryRun = r.GetValue(s_retireDryRun),
                };
                return () => (OriginRetire.Run(options), options.DryRun);
            }
            case "warm":
            {
                // The base address must end in exactly one slash, or resolving a relative path
                // would drop its last segment: base path /a with CDN/x gives /CDN/x, while /a/
                // gives /a/CDN/x.
                var options = new WarmOptions
                {
                    Origin = r.Required(s_warmOrigin), Edge = new Uri(r.Required(s_edge).TrimEnd('/') + "/"), Platform = r.Required(s_warmPlatform),
                    ResVer = r.Required(s_warmResVer), PublicKeyFile = r.Required(s_publicKey),
                };
                string? trustCa = r.GetValue(s_trustCa);
                return () =>
                {
                    // Trust is shared static state, so it is set before RunAsync sends its first
                    // request. Reading the PEM file inside the delegate lets Program.cs report an
                    // unreadable file as a failed run.
                    if (trustCa is not null) Engine.SharedHttp.Trust = Engine.ServerTrust.SystemStore.With(Engine.ServerTrust.FromPem(File.ReadAllText(trustCa), null).Authorities);
                    // GetResult rethrows the original exception, not an AggregateException, so the
                    // filter in Program.cs still matches it. Warm has no dry run, hence false.
                    return (EdgeWarming.RunAsync(options).GetAwaiter().GetResult(), false);
                };
            }
            default:
                throw new ArgumentException("a sub-command is needed: publish, retire or warm");
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+3" and " 3" are refused while "0" passes.
    /// </summary>
    private static long? Whole(string name, string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n <= int.MaxValue
            ? n
            : throw new ArgumentException($"{name} takes a whole number, got {text}");
}
