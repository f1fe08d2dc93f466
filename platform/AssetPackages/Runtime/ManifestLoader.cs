using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace AssetPackages;

/// <summary>Turns manifest bytes and their signature into a manifest that may become active, or says why not.</summary>
internal static class ManifestLoader
{
    /// <summary>
    /// Checks the signature (when a key is given) and parses and checks the manifest, and that it is the expected
    /// package and version. The signature is checked on a second thread while the manifest is parsed, and its
    /// verdict comes first: nothing of an unsigned manifest is used. Throws <see cref="ManifestFormatException"/>.
    /// </summary>
    public static PackageManifest Load(byte[] manifest, byte[] signature, ECDsa? publicKey, string packageName, string version)
    {
        Task<bool>? verified = publicKey is null ? null : Task.Run(() =>
        {
            try { return ManifestSignature.Verify(manifest, signature, publicKey); }
            catch (CryptographicException) { return false; }
        });
        PackageManifest? read = null;
        ExceptionDispatchInfo? failure = null;
        try { read = ManifestFile.Read(manifest); }
        catch (ManifestFormatException e) { failure = ExceptionDispatchInfo.Capture(e); }
        if (verified is not null && !verified.GetAwaiter().GetResult())
            throw new ManifestFormatException($"the signature of the manifest of version {version} does not match the manifest public key");
        failure?.Throw();
        if (read!.PackageName != packageName) throw new ManifestFormatException($"the manifest is for package \"{read.PackageName}\", not \"{packageName}\"");
        if (read.PackageVersion != version) throw new ManifestFormatException($"the manifest is for version \"{read.PackageVersion}\", not \"{version}\"");
        return read;
    }
}
