using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>What a build wrote.</summary>
public sealed record PackageBuildResult
{
    /// <summary>The folder /CDN/{platform}/{resVer} in the output tree.</summary>
    public required string VersionFolder { get; init; }
    public required string PackageVersion { get; init; }
    public required PackageManifest Manifest { get; init; }
    public required string ManifestPath { get; init; }
    public required string SignaturePath { get; init; }
    public required string VersionFilePath { get; init; }

    /// <summary>The public key that checks the manifest signature (SPKI PEM).</summary>
    public required string PublicKeyPem { get; init; }

    /// <summary>Where the public key was written, when it was (beside a development key).</summary>
    public string? PublicKeyPath { get; init; }

    /// <summary>The development private key used, when no key was given.</summary>
    public string? DevPrivateKeyPath { get; init; }

    public string? VersionDocumentPath { get; init; }
    public string? PreloadDocumentPath { get; init; }

    /// <summary>What the build had to read, write and compress.</summary>
    public required BuildWork Work { get; init; }
}

/// <summary>
/// What a build had to do: asset files read to hash them (<see cref="FilesHashed"/>: their size or write time changed),
/// bundles read and cut into chunks (<see cref="BundlesRead"/>: their bytes are not known from the last build), bundle
/// files written, and taken as hard links from another resource version (<see cref="BundlesLinked"/>), chunks
/// compressed into the platform's chunk store and the packs written to hold them.
/// </summary>
public sealed record BuildWork(int FilesHashed, int BundlesRead, int BundlesWritten, int BundlesLinked, int ChunksWritten, int PacksWritten);
