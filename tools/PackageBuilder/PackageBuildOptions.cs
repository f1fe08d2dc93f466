using System.Security.Cryptography;
using AssetPackages.Chunks;
using AssetPackages.Storage;

namespace PackageBuilder;

/// <summary>What one package build reads, where it writes, and how it signs.</summary>
public sealed record PackageBuildOptions
{
    /// <summary>The content folder: one bundle per top-level sub-folder, loose files in a bundle "root".</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The static tree the version is written into (created when missing).</summary>
    public required string OutputTree { get; init; }

    /// <summary>Platform: its name (android, ios, webgl, desktop) or its folder (Android, IPhone, WebGL, PC), in any case.</summary>
    public required string Platform { get; init; }

    /// <summary>Resource version, the folder below the platform folder (e.g. "v1.0").</summary>
    public required string ResVer { get; init; }

    /// <summary>
    /// Files from outside the content folder, such as the built game assembly and its metadata images: text
    /// assets keyed by their file name, in the bundle "hotupdate" (the content folder's "hotupdate" folder
    /// sets its load method when it has one).
    /// </summary>
    public IReadOnlyList<string> AddedFiles { get; init; } = [];

    /// <summary>
    /// The built game assembly ("Assembly-CSharp.dll"): added with every metadata image the launcher loads before
    /// it (see <see cref="GameCode"/>), into the bundle "hotupdate".
    /// </summary>
    public string? GameAssembly { get; init; }

    /// <summary>The player build whose assemblies are the metadata images; null takes the builder's own folder.</summary>
    public string? PlayerFolder { get; init; }

    public string PackageName { get; init; } = "DefaultPackage";

    /// <summary>The entry the launcher takes into the game, which a package with the game's code must hold (desktop players may take the scene).</summary>
    public GameEntry Entry { get; init; } = GameEntry.LaunchTemplate;

    /// <summary>
    /// Check before writing that the launcher will find what it needs (on by default); off only to build, on purpose, a
    /// package the launcher fails on, as tests of those failures do.
    /// </summary>
    public bool LaunchChecks { get; init; } = true;

    /// <summary>Version name inside the version file; null derives one from the content, so the same content gives the same version.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>
    /// The publishing sequence bound into the signed manifest; clients refuse a manifest whose sequence is lower than
    /// one they ran on the platform. Null: the sequence of this version when it is the platform's newest and has not
    /// expired (a rebuild changes nothing), else one more than the highest published under any resource version of the
    /// platform. A deliberate rollback is the old content published again: a new version with a higher sequence.
    /// </summary>
    public long? Sequence { get; init; }

    /// <summary>How long after the build a launcher that has not run the version yet still takes it.</summary>
    public TimeSpan ManifestLifetime { get; init; } = TimeSpan.FromDays(90);

    /// <summary>The clock the expiry is counted from.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The byte every byte of a memory- or stream-coded bundle is XORed with; the launcher's build settings hold the same value.</summary>
    public byte CodingKey { get; init; } = PackageBuild.DefaultCodingKey;

    /// <summary>Signing key; wins over <see cref="KeyFile"/>. The caller keeps ownership.</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>PEM file holding the private P-256 signing key (PKCS#8 or EC).</summary>
    public string? KeyFile { get; init; }

    /// <summary>Folder of the development key pair used when no key is given; null means "dev-key" beside the builder's own binaries.</summary>
    public string? DevKeyFolder { get; init; }

    /// <summary>
    /// Also cut each bundle into content-defined chunks, store the new ones in the platform's chunk store and list
    /// them in the manifest, so launchers fetch only the chunks they lack (on by default).
    /// </summary>
    public bool Chunks { get; init; } = true;

    /// <summary>How the bundles are cut; null takes the sizes the launchers index their cache with.</summary>
    public ContentChunker? Chunker { get; init; }

    /// <summary>zstd level of the stored chunks; a chunk is kept as is when compressing does not make it smaller.</summary>
    public int ChunkCompressionLevel { get; init; } = DefaultCompressionLevel;

    /// <summary>The level chunks are stored at unless another is asked for.</summary>
    public const int DefaultCompressionLevel = 9;

    /// <summary>How many bundles and chunks are worked on at once; null takes every core. The output does not depend on it.</summary>
    public int? Parallelism { get; init; }

    /// <summary>Also write the version document.</summary>
    public VersionDocumentOptions? VersionDocument { get; init; }

    /// <summary>Also write the preload document.</summary>
    public PreloadOptions? Preload { get; init; }
}

/// <summary>The version document written to /Version{TsVersion}/fendral_{Channel}.json.</summary>
public sealed record VersionDocumentOptions
{
    public string TsVersion { get; init; } = "14";
    public string Channel { get; init; } = "quick";

    /// <summary>
    /// Content-server base, scheme and host, no trailing slash; null leaves resCDN out, so the launcher uses its
    /// build's default (the player's --content run: its embedded server).
    /// </summary>
    public string? ResCdn { get; init; }

    /// <summary>Resource version for GM mode; null uses the build's resource version.</summary>
    public string? ResVerGM { get; init; }

    /// <summary>Further document fields by exact name (e.g. openDownload = "1", postUrl = "..."); integer fields take integers.</summary>
    public IReadOnlyDictionary<string, string> Fields { get; init; } = new Dictionary<string, string>();
}

/// <summary>The preload document written to /preloadRes/preloadRes.json.</summary>
public sealed record PreloadOptions
{
    /// <summary>Version of the list; null uses the package version, so a new build is preloaded once again.</summary>
    public string? Version { get; init; }

    /// <summary>Template keys to preload, in order; null lists every template of the package except "Launch".</summary>
    public IReadOnlyList<string>? Keys { get; init; }
}
