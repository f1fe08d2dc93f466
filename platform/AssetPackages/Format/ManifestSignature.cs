using System.Security.Cryptography;
using System.Text;

namespace AssetPackages.Format;

/// <summary>
/// The detached manifest signature: ECDSA P-256 with SHA-256 over the manifest file's bytes, stored as the
/// base64 text of the 64-byte (r, s) signature. Keys are PEM: the public key as SPKI, the private key as PKCS#8.
/// </summary>
public static class ManifestSignature
{
    /// <summary>A new P-256 key pair for signing.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string ExportPublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    public static string ExportPrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    /// <summary>Reads a PEM key (public or private); throws <see cref="CryptographicException"/> unless it is a P-256 key.</summary>
    public static ECDsa ImportKeyPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new CryptographicException("the key is not a P-256 key");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The signature file's bytes for <paramref name="manifest"/>.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey)
    {
        byte[] signature = privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
    }

    /// <summary>True when <paramref name="signatureFile"/> is a valid signature of <paramref name="manifest"/> by <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signatureFile, ECDsa publicKey)
    {
        Span<byte> signature = stackalloc byte[64];
        string text = Encoding.ASCII.GetString(signatureFile).Trim();
        if (!Convert.TryFromBase64String(text, signature, out int written) || written != 64) return false;
        return publicKey.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
