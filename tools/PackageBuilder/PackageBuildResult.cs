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

    /// <summary>Bundle files newly written by this build (the others were already in the tree).</summary>
    public required int BundlesWritten { get; init; }

    /// <summary>Chunks newly stored in the platform's chunk store, and the packs written to hold them.</summary>
    public int ChunksWritten { get; init; }
    public int PacksWritten { get; init; }
}
