using System.Security.Cryptography;

namespace AssetPackages;

/// <summary>Turns manifest bytes and their signature into a manifest that may become active, or says why not.</summary>
internal static class ManifestLoader
{
    /// <summary>
    /// Checks the signature first (when a key is given), then parses and checks the manifest and that it is the
    /// expected package and version. Throws <see cref="ManifestFormatException"/> with the reason.
    /// </summary>
    public static PackageManifest Load(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, ECDsa? publicKey, string packageName, string version)
    {
        if (publicKey is not null)
        {
            bool valid;
            try { valid = ManifestSignature.Verify(manifest, signature, publicKey); }
            catch (CryptographicException) { valid = false; }
            if (!valid) throw new ManifestFormatException($"the signature of the manifest of version {version} does not match the manifest public key");
        }
        var read = ManifestFile.Read(manifest);
        if (read.PackageName != packageName) throw new ManifestFormatException($"the manifest is for package \"{read.PackageName}\", not \"{packageName}\"");
        if (read.PackageVersion != version) throw new ManifestFormatException($"the manifest is for version \"{read.PackageVersion}\", not \"{version}\"");
        return read;
    }
}
