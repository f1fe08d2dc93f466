using System.Globalization;

namespace PackageBuilder;

/// <summary>The PackageBuilder program's command line.</summary>
internal static class BuilderCommandLine
{
    public const string Usage =
        """
        usage: PackageBuilder --content DIR --out TREE --platform Android|IPhone|WebGL|PC --res-ver V [options]
          --add FILE               add a built file (game assembly, metadata image) as a text asset keyed by
                                   its file name, in the bundle "hotupdate"; repeatable
          --package NAME           package name (default DefaultPackage)
          --package-version V      version name (default: derived from the content)
          --coding-key N           XOR key of memory- and stream-coded bundles, 0..255 or 0xNN (default 0x5A)
          --key-file PEM           private P-256 signing key; without it a development key pair is used,
                                   made on first use in --dev-key-dir (default: dev-key beside this program)
          --dev-key-dir DIR        folder of the development key pair
          --version-doc            also write /Version{ts}/fendral_{channel}.json
            --ts-version T         (default 14)
            --channel C            (default quick)
            --res-cdn URL          content-server base written as resCDN (required with --version-doc)
            --res-ver-gm V         resVerGM (default: --res-ver)
            --flags k=v,k=v        further fields, e.g. openDownload=1,closeDebug=0
          --preload                also write /preloadRes/preloadRes.json
            --preload-version V    (default: the package version)
            --preload-keys a,b     templates to list (default: every template but Launch)
        """;

    public static PackageBuildOptions Parse(IReadOnlyList<string> args)
    {
        string? content = null, output = null, platform = null, resVer = null, package = null, packageVersion = null;
        string? keyFile = null, devKeyDir = null, tsVersion = null, channel = null, resCdn = null, resVerGM = null;
        string? preloadVersion = null, preloadKeys = null;
        byte codingKey = PackageBuild.DefaultCodingKey;
        bool versionDoc = false, preload = false;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var added = new List<string>();

        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--platform": platform = Value(); break;
                case "--res-ver": resVer = Value(); break;
                case "--add": added.Add(Value()); break;
                case "--package": package = Value(); break;
                case "--package-version": packageVersion = Value(); break;
                case "--coding-key": codingKey = ParseKey(Value()); break;
                case "--key-file": keyFile = Value(); break;
                case "--dev-key-dir": devKeyDir = Value(); break;
                case "--version-doc": versionDoc = true; break;
                case "--ts-version": tsVersion = Value(); break;
                case "--channel": channel = Value(); break;
                case "--res-cdn": resCdn = Value(); break;
                case "--res-ver-gm": resVerGM = Value(); break;
                case "--flags":
                    foreach (string pair in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        int eq = pair.IndexOf('=');
                        if (eq <= 0) throw new ArgumentException($"--flags takes name=value pairs, got \"{pair}\"");
                        fields[pair[..eq]] = pair[(eq + 1)..];
                    }
                    break;
                case "--preload": preload = true; break;
                case "--preload-version": preloadVersion = Value(); break;
                case "--preload-keys": preloadKeys = Value(); break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }

        if (content is null) throw new ArgumentException("--content is required");
        if (output is null) throw new ArgumentException("--out is required");
        if (platform is null) throw new ArgumentException("--platform is required");
        if (resVer is null) throw new ArgumentException("--res-ver is required");
        if (!versionDoc && (tsVersion ?? channel ?? resCdn ?? resVerGM) is not null || !versionDoc && fields.Count > 0)
            throw new ArgumentException("--ts-version, --channel, --res-cdn, --res-ver-gm and --flags need --version-doc");
        if (versionDoc && resCdn is null) throw new ArgumentException("--version-doc needs --res-cdn");
        if (!preload && (preloadVersion ?? preloadKeys) is not null) throw new ArgumentException("--preload-version and --preload-keys need --preload");

        return new PackageBuildOptions
        {
            ContentFolder = content,
            OutputTree = output,
            Platform = platform,
            ResVer = resVer,
            AddedFiles = added,
            PackageName = package ?? "DefaultPackage",
            PackageVersion = packageVersion,
            CodingKey = codingKey,
            KeyFile = keyFile,
            DevKeyFolder = devKeyDir,
            VersionDocument = versionDoc
                ? new VersionDocumentOptions { TsVersion = tsVersion ?? "14", Channel = channel ?? "quick", ResCdn = resCdn!, ResVerGM = resVerGM, Fields = fields }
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

    private static byte ParseKey(string text)
    {
        bool hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        return byte.TryParse(hex ? text[2..] : text, hex ? NumberStyles.HexNumber : NumberStyles.Integer, CultureInfo.InvariantCulture, out byte key)
            ? key
            : throw new ArgumentException($"--coding-key must be 0..255 or 0x00..0xFF, got {text}");
    }
}
