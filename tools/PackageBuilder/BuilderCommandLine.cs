/*
 * Turns the command line into one PackageBuildOptions. Static option fields hold the value
 * parsers, which refuse a bad single value; Command gathers those fields for parsing and help, and
 * From reads the parse result, refuses combinations that do not go together and fills in defaults.
 * Most value options are nullable, so that From can tell "not given" from a given value. Static
 * initializers run in textual order, so an option field has to stand above Command: below it,
 * Command would be built with a null in its place. A new option needs its field, its place in
 * Command's list and its reading in From.
 */
using System.CommandLine;
using System.Globalization;
using CommandLines;
using LauncherContract;

namespace PackageBuilder;

/// <summary>The PackageBuilder program's command line, read by the rules of <see cref="Cli"/>.</summary>
internal static class BuilderCommandLine
{
    private static readonly Option<string?> s_contentOption = Cli.Text("--content", "DIR", "the content folder to build");
    private static readonly Option<string?> s_outOption = Cli.Text("--out", "TREE", "the content tree to write into");
    /// <summary>
    /// The parser gives a platform entry, not text; From keeps only its Folder, the name used in
    /// the output tree.
    /// </summary>
    private static readonly Option<PlatformNames.Platform?> s_platformOption = Cli.Value<PlatformNames.Platform?>("--platform", PlatformNames.Choices,
        "the platform to build for, in any case (its folder in the tree: Android, IPhone, WebGL, PC; the folder names are taken too)", PlatformNames.Parse);
    /// <summary>
    /// The match is exact and case-sensitive, so "Battle" is refused. Without the option the value
    /// stays null and From chooses LaunchTemplate.
    /// </summary>
    private static readonly Option<GameEntry?> s_entryOption = Cli.Value<GameEntry?>("--entry", "launch|battle",
        "the entry the package must hold: the \"Launch\" template (default) or, for desktop players, the scene \"BattleSimulator\"", text => text switch
        {
            "launch" => GameEntry.LaunchTemplate,
            "battle" => GameEntry.BattleScene,
            _ => throw new ArgumentException($"--entry must be launch or battle, not \"{text}\"."),
        });
    private static readonly Option<string?> s_resVerOption = Cli.Text("--res-ver", "V", "the resource version folder");
    private static readonly Option<List<string>> s_addOption = Cli.Repeated("--add", "FILE",
        "add a built file (game assembly, metadata image) as a text asset keyed by its file name, in the bundle \"hotupdate\"; repeatable");
    private static readonly Option<string?> s_gameOption = Cli.Text("--game", "DLL",
        "the built game assembly (Assembly-CSharp.dll): added with every metadata image the player loads before it, into the bundle \"hotupdate\"");
    private static readonly Option<string?> s_playerOption = Cli.Text("--player", "DIR",
        "with --game: the player build whose assemblies are the metadata images (default: this program's folder, built from the same projects)");
    private static readonly Option<string?> s_packageOption = Cli.Text("--package", "NAME", "package name (default DefaultPackage)");
    private static readonly Option<string?> s_packageVersionOption = Cli.Text("--package-version", "V", "version name (default: derived from the content)");
    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5", "1,000" and " 5" are refused, as is a
    /// number too large for a long. Null must stay apart from 0, which is a valid sequence: null is
    /// handed on and leaves the number to the build.
    /// </summary>
    private static readonly Option<long?> s_sequenceOption = Cli.Value<long?>("--sequence", "N",
        "publishing sequence bound into the signed manifest; clients refuse one lower than they ran on the platform (default: this version's when it is the platform's newest, else one more than the highest of the platform)",
        text => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : throw new ArgumentException($"--sequence must be a whole number of 0 or more, got {text}"));
    /// <summary>
    /// Digits only, as for --sequence, then the range: 1 and 36500 pass, 0 and 36501 are refused.
    /// The default of 90 stands both in this text and in From; change them together.
    /// </summary>
    private static readonly Option<int?> s_expiresDaysOption = Cli.Value<int?>("--expires-days", "N",
        "days a launcher that has not run this version yet still takes its manifest (default 90); a cached game starts after that as well",
        text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 36500 ? n : throw new ArgumentException($"--expires-days must be a whole number of 1..36500, got {text}"));
    /// <summary>
    /// Nullable because 0 is an accepted key and must not be replaced by the default. The 0x5A in
    /// the text is typed by hand, while From takes PackageBuild.DefaultCodingKey, so a change of
    /// that constant has to be repeated here.
    /// </summary>
    private static readonly Option<byte?> s_codingKeyOption = Cli.Value<byte?>("--coding-key", "N",
        "XOR key of memory- and stream-coded bundles, 0..255 or 0xNN (default 0x5A)", ParseKey);
    private static readonly Option<string?> s_keyFileOption = Cli.Text("--key-file", "PEM",
        "private P-256 signing key; without it a development key pair is used, made on first use in --dev-key-dir (default: dev-key beside this program)");
    private static readonly Option<string?> s_devKeyDirOption = Cli.Text("--dev-key-dir", "DIR", "folder of the development key pair");
    /// <summary>
    /// Given in the negative: From inverts it into Chunks, so chunking is on unless this flag is
    /// present.
    /// </summary>
    private static readonly Option<bool> s_wholeFilesOption = Cli.Flag("--whole-files-only",
        "list whole bundle files only: no chunks in the platform's chunk store, launchers fetch whole files (for servers without range requests)");
    private static readonly Option<int?> s_levelOption = Cli.Value<int?>("--compression-level", "N",
        $"zstd level of the stored chunks, 1..22 (default {PackageBuildOptions.DefaultCompressionLevel})",
        text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 22 ? n : throw new ArgumentException($"--compression-level must be a whole number of 1..22, got {text}"));
    private static readonly Option<bool> s_versionDocOption = Cli.Flag("--version-doc", "also write /Version{ts}/fendral_{channel}.json");
    /// <summary>
    /// The defaults named in this text and the next, 14 and quick, are applied in From and not
    /// here: a default set on the option would look like a given value and trip the check that
    /// --version-doc is present.
    /// </summary>
    private static readonly Option<string?> s_tsVersionOption = Cli.Text("--ts-version", "T", "with --version-doc: the document's folder, Version{T} (default 14, the launcher's tsVersion)");
    private static readonly Option<string?> s_channelOption = Cli.Text("--channel", "C", "with --version-doc: the document's channel, fendral_{C}.json (default quick)");
    private static readonly Option<string?> s_resCdnOption = Cli.Text("--res-cdn", "URL", "with --version-doc: content-server base written as resCDN (default: none, for a tree played with the player's --content)");
    private static readonly Option<string?> s_resVerGMOption = Cli.Text("--res-ver-gm", "V", "with --version-doc: resVerGM (default: --res-ver)");
    private static readonly Option<List<string>> s_flagsOption = Cli.Repeated("--flags", "k=v,k=v",
        "with --version-doc: further fields, e.g. openDownload=1,closeDebug=0");
    private static readonly Option<bool> s_preloadOption = Cli.Flag("--preload", "also write /preloadRes/preloadRes.json");
    private static readonly Option<string?> s_preloadVersionOption = Cli.Text("--preload-version", "V", "with --preload: the document's version, which players preload once each (default: the package version)");
    private static readonly Option<string?> s_preloadKeysOption = Cli.Text("--preload-keys", "a,b", "with --preload: templates to list (default: every template but Launch)");

    /// <summary>Every option of the builder, in the order --help lists them.</summary>
    public static readonly RootCommand Command = Cli.Root("Builds a package version from a content folder into a static content tree.",
        s_contentOption, s_outOption, s_platformOption, s_resVerOption, s_addOption, s_gameOption, s_playerOption, s_entryOption, s_packageOption, s_packageVersionOption, s_sequenceOption, s_expiresDaysOption, s_codingKeyOption,
        s_keyFileOption, s_devKeyDirOption, s_wholeFilesOption, s_levelOption, s_versionDocOption, s_tsVersionOption, s_channelOption, s_resCdnOption, s_resVerGMOption, s_flagsOption,
        s_preloadOption, s_preloadVersionOption, s_preloadKeysOption);

    /// <summary>The build's options from a parsed command line; options that do not go together are refused.</summary>
    public static PackageBuildOptions From(ParseResult r)
    {
        string content = r.Required(s_contentOption);
        string output = r.Required(s_outOption);
        // The platform has no default: null, meaning the option was absent, ends the build here.
        string platform = (r.GetValue(s_platformOption) ?? throw new ArgumentException("--platform is required")).Folder;
        string resVer = r.Required(s_resVerOption);
        bool versionDoc = r.GetValue(s_versionDocOption), preload = r.GetValue(s_preloadOption);
        string? tsVersion = r.GetValue(s_tsVersionOption), channel = r.GetValue(s_channelOption), resCdn = r.GetValue(s_resCdnOption), resVerGM = r.GetValue(s_resVerGMOption);
        // Parsed before the combination checks, so a malformed --flags pair is reported even when
        // --version-doc is missing too.
        var fields = Fields(r.GetValue(s_flagsOption) ?? []);
        string? preloadVersion = r.GetValue(s_preloadVersionOption), preloadKeys = r.GetValue(s_preloadKeysOption);

        // The ?? chain is null only when all four texts are absent; one given, even as an empty
        // text, is enough to require --version-doc.
        if (!versionDoc && ((tsVersion ?? channel ?? resCdn ?? resVerGM) is not null || fields.Count > 0))
            throw new ArgumentException("--ts-version, --channel, --res-cdn, --res-ver-gm and --flags need --version-doc");
        if (r.GetValue(s_playerOption) is not null && r.GetValue(s_gameOption) is null) throw new ArgumentException("--player needs --game");
        if (!preload && (preloadVersion ?? preloadKeys) is not null) throw new ArgumentException("--preload-version and --preload-keys need --preload");

        // Values without a ?? here go on as null when not given, which leaves the choice to the
        // build. Preload keys are split and trimmed, so "a, b,,c" gives a, b and c; without
        // --preload-keys the list is null, not empty, and that difference is what stands for
        // "every template but Launch".
        return new PackageBuildOptions
        {
            ContentFolder = content,
            OutputTree = output,
            Platform = platform,
            ResVer = resVer,
            AddedFiles = r.GetValue(s_addOption) ?? [],
            GameAssembly = r.GetValue(s_gameOption),
            PlayerFolder = r.GetValue(s_playerOption),
            PackageName = r.GetValue(s_packageOption) ?? "DefaultPackage",
            Entry = r.GetValue(s_entryOption) ?? GameEntry.LaunchTemplate,
            PackageVersion = r.GetValue(s_packageVersionOption),
            Sequence = r.GetValue(s_sequenceOption),
            ManifestLifetime = TimeSpan.FromDays(r.GetValue(s_expiresDaysOption) ?? 90),
            CodingKey = r.GetValue(s_codingKeyOption) ?? PackageBuild.DefaultCodingKey,
            KeyFile = r.GetValue(s_keyFileOption),
            DevKeyFolder = r.GetValue(s_devKeyDirOption),
            Chunks = !r.GetValue(s_wholeFilesOption),
            ChunkCompressionLevel = r.GetValue(s_levelOption) ?? PackageBuildOptions.DefaultCompressionLevel,
            VersionDocument = versionDoc
                ? new VersionDocumentOptions { TsVersion = tsVersion ?? "14", Channel = channel ?? "quick", ResCdn = resCdn, ResVerGM = resVerGM, Fields = fields }
                : null,
            Preload = preload
                ? new PreloadOptions
                {
                    Version = preloadVersion,
                    Keys = preloadKeys?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                }
                : null,
        };
    }

    /// <summary>
    /// Flattens the repeated --flags texts into one map: "openDownload=1,closeDebug=0" gives two
    /// entries, the same as two separate --flags would.
    /// </summary>
    private static Dictionary<string, string> Fields(List<string> texts)
    {
        // Ordinal comparison keeps names that differ only in case as separate fields.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // Commas split first, so a value cannot contain one. Trimming applies to the whole pair,
        // not around its "=": "a = 1" gives the name "a " and the value " 1".
        foreach (string pair in texts.SelectMany(t => t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            // Only the first "=" separates, so "k=a=b" gives k the value "a=b".
            int eq = pair.IndexOf('=');
            // Refuses both a missing "=" (-1) and an empty name (0). An empty value is allowed:
            // "k=" stores an empty text.
            if (eq <= 0) throw new ArgumentException($"--flags takes name=value pairs, got \"{pair}\"");
            // The indexer overwrites where Add would throw, so the last of several pairs with one
            // name wins.
            fields[pair[..eq]] = pair[(eq + 1)..];
        }
        return fields;
    }

    /// <summary>
    /// Reads "90" and "0x5A" as the same key, 90. Hex digits need the prefix: "5A" alone is
    /// refused. "256", "0x100" and "-1" do not fit a byte and are refused as well.
    /// </summary>
    private static byte? ParseKey(string text)
    {
        // The prefix is cut off before parsing because NumberStyles.HexNumber does not accept it;
        // "0x" alone leaves an empty text, which fails to parse.
        bool hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        return byte.TryParse(hex ? text[2..] : text, hex ? NumberStyles.HexNumber : NumberStyles.Integer, CultureInfo.InvariantCulture, out byte key)
            ? key
            : throw new ArgumentException($"--coding-key must be 0..255 or 0x00..0xFF, got {text}");
    }
}
