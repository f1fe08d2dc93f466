using System.CommandLine;
using System.Globalization;
using CommandLines;

namespace PackageBuilder;

/// <summary>The PackageBuilder program's command line, read by the rules of <see cref="Cli"/>.</summary>
internal static class BuilderCommandLine
{
    static readonly Option<string?> ContentOption = Cli.Text("--content", "DIR", "the content folder to build");
    static readonly Option<string?> OutOption = Cli.Text("--out", "TREE", "the content tree to write into");
    static readonly Option<string?> PlatformOption = Cli.Text("--platform", "Android|IPhone|WebGL|PC", "the platform folder of the tree");
    static readonly Option<string?> ResVerOption = Cli.Text("--res-ver", "V", "the resource version folder");
    static readonly Option<List<string>> AddOption = Cli.Repeated("--add", "FILE",
        "add a built file (game assembly, metadata image) as a text asset keyed by its file name, in the bundle \"hotupdate\"; repeatable");
    static readonly Option<string?> GameOption = Cli.Text("--game", "DLL",
        "the built game assembly (Assembly-CSharp.dll): added with every metadata image the player loads before it, into the bundle \"hotupdate\"");
    static readonly Option<string?> PlayerOption = Cli.Text("--player", "DIR",
        "with --game: the player build whose assemblies are the metadata images (default: this program's folder, built from the same projects)");
    static readonly Option<string?> PackageOption = Cli.Text("--package", "NAME", "package name (default DefaultPackage)");
    static readonly Option<string?> PackageVersionOption = Cli.Text("--package-version", "V", "version name (default: derived from the content)");
    static readonly Option<long?> SequenceOption = Cli.Value<long?>("--sequence", "N",
        "publishing sequence bound into the signed manifest; clients refuse one lower than they ran (default: this version's when published, else one more than the highest in the folder)",
        text => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : throw new ArgumentException($"--sequence must be a whole number of 0 or more, got {text}"));
    static readonly Option<byte?> CodingKeyOption = Cli.Value<byte?>("--coding-key", "N",
        "XOR key of memory- and stream-coded bundles, 0..255 or 0xNN (default 0x5A)", ParseKey);
    static readonly Option<string?> KeyFileOption = Cli.Text("--key-file", "PEM",
        "private P-256 signing key; without it a development key pair is used, made on first use in --dev-key-dir (default: dev-key beside this program)");
    static readonly Option<string?> DevKeyDirOption = Cli.Text("--dev-key-dir", "DIR", "folder of the development key pair");
    static readonly Option<bool> VersionDocOption = Cli.Flag("--version-doc", "also write /Version{ts}/fendral_{channel}.json");
    static readonly Option<string?> TsVersionOption = Cli.Text("--ts-version", "T", "with --version-doc: (default 14)");
    static readonly Option<string?> ChannelOption = Cli.Text("--channel", "C", "with --version-doc: (default quick)");
    static readonly Option<string?> ResCdnOption = Cli.Text("--res-cdn", "URL", "with --version-doc: content-server base written as resCDN (default: none, for a tree played with the player's --content)");
    static readonly Option<string?> ResVerGMOption = Cli.Text("--res-ver-gm", "V", "with --version-doc: resVerGM (default: --res-ver)");
    static readonly Option<List<string>> FlagsOption = Cli.Repeated("--flags", "k=v,k=v",
        "with --version-doc: further fields, e.g. openDownload=1,closeDebug=0");
    static readonly Option<bool> PreloadOption = Cli.Flag("--preload", "also write /preloadRes/preloadRes.json");
    static readonly Option<string?> PreloadVersionOption = Cli.Text("--preload-version", "V", "with --preload: (default: the package version)");
    static readonly Option<string?> PreloadKeysOption = Cli.Text("--preload-keys", "a,b", "with --preload: templates to list (default: every template but Launch)");

    /// <summary>Every option of the builder, in the order --help lists them.</summary>
    public static readonly RootCommand Command = Cli.Root("Builds a package version from a content folder into a static content tree.",
        ContentOption, OutOption, PlatformOption, ResVerOption, AddOption, GameOption, PlayerOption, PackageOption, PackageVersionOption, SequenceOption, CodingKeyOption,
        KeyFileOption, DevKeyDirOption, VersionDocOption, TsVersionOption, ChannelOption, ResCdnOption, ResVerGMOption, FlagsOption,
        PreloadOption, PreloadVersionOption, PreloadKeysOption);

    /// <summary>The build's options from a parsed command line; options that do not go together are refused.</summary>
    public static PackageBuildOptions From(ParseResult r)
    {
        string content = r.Required(ContentOption);
        string output = r.Required(OutOption);
        string platform = r.Required(PlatformOption);
        string resVer = r.Required(ResVerOption);
        bool versionDoc = r.GetValue(VersionDocOption), preload = r.GetValue(PreloadOption);
        string? tsVersion = r.GetValue(TsVersionOption), channel = r.GetValue(ChannelOption), resCdn = r.GetValue(ResCdnOption), resVerGM = r.GetValue(ResVerGMOption);
        var fields = Fields(r.GetValue(FlagsOption) ?? []);
        string? preloadVersion = r.GetValue(PreloadVersionOption), preloadKeys = r.GetValue(PreloadKeysOption);

        if (!versionDoc && ((tsVersion ?? channel ?? resCdn ?? resVerGM) is not null || fields.Count > 0))
            throw new ArgumentException("--ts-version, --channel, --res-cdn, --res-ver-gm and --flags need --version-doc");
        if (r.GetValue(PlayerOption) is not null && r.GetValue(GameOption) is null) throw new ArgumentException("--player needs --game");
        if (!preload && (preloadVersion ?? preloadKeys) is not null) throw new ArgumentException("--preload-version and --preload-keys need --preload");

        return new PackageBuildOptions
        {
            ContentFolder = content,
            OutputTree = output,
            Platform = platform,
            ResVer = resVer,
            AddedFiles = r.GetValue(AddOption) ?? [],
            GameAssembly = r.GetValue(GameOption),
            PlayerFolder = r.GetValue(PlayerOption),
            PackageName = r.GetValue(PackageOption) ?? "DefaultPackage",
            PackageVersion = r.GetValue(PackageVersionOption),
            Sequence = r.GetValue(SequenceOption),
            CodingKey = r.GetValue(CodingKeyOption) ?? PackageBuild.DefaultCodingKey,
            KeyFile = r.GetValue(KeyFileOption),
            DevKeyFolder = r.GetValue(DevKeyDirOption),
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

    private static Dictionary<string, string> Fields(List<string> texts)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in texts.SelectMany(t => t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"--flags takes name=value pairs, got \"{pair}\"");
            fields[pair[..eq]] = pair[(eq + 1)..];
        }
        return fields;
    }

    private static byte? ParseKey(string text)
    {
        bool hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        return byte.TryParse(hex ? text[2..] : text, hex ? NumberStyles.HexNumber : NumberStyles.Integer, CultureInfo.InvariantCulture, out byte key)
            ? key
            : throw new ArgumentException($"--coding-key must be 0..255 or 0x00..0xFF, got {text}");
    }
}
