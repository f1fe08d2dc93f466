using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// Which HTTPS servers the shared client talks to: a certificate for the server's name that chains to the system's
/// trust store or to one of <see cref="Authorities"/> (CAs a build pins, e.g. its own edge's); with
/// <see cref="KeyPins"/>, the chain must in addition hold one of those public keys ("sha256/" and the base64 of the
/// SHA-256 of the key's SubjectPublicKeyInfo, as <see cref="KeyPin"/> makes it).
/// </summary>
public sealed class ServerTrust
{
    private readonly X509Certificate2Collection _authorities;
    private readonly HashSet<string> _keyPins;

    public ServerTrust(IEnumerable<X509Certificate2> authorities, IEnumerable<string> keyPins)
    {
        _authorities = [.. authorities];
        _keyPins = new HashSet<string>(keyPins, StringComparer.Ordinal);
    }

    /// <summary>The system's trust store alone.</summary>
    public static ServerTrust SystemStore { get; } = new([], []);

    public IReadOnlyList<X509Certificate2> Authorities => [.. _authorities];
    public IReadOnlyCollection<string> KeyPins => _keyPins;

    /// <summary>The pins in <paramref name="keyPins"/> with the CAs of <paramref name="authoritiesPem"/> (PEM, any number of certificates).</summary>
    /// <exception cref="CryptographicException">The PEM holds no certificate or a broken one.</exception>
    /// <exception cref="FormatException">A pin is not "sha256/" with the base64 of 32 bytes.</exception>
    public static ServerTrust FromPem(string? authoritiesPem, IEnumerable<string>? keyPins)
    {
        var authorities = new X509Certificate2Collection();
        if (!string.IsNullOrWhiteSpace(authoritiesPem))
        {
            authorities.ImportFromPem(authoritiesPem);
            if (authorities.Count == 0) throw new CryptographicException("the pinned authorities hold no PEM certificate");
        }
        var pins = new List<string>();
        foreach (string pin in keyPins ?? [])
        {
            if (!pin.StartsWith("sha256/", StringComparison.Ordinal) || !IsSha256Base64(pin["sha256/".Length..]))
                throw new FormatException($"a pinned key must be \"sha256/\" and the base64 of 32 bytes, not \"{pin}\"");
            pins.Add(pin);
        }
        return new ServerTrust(authorities, pins);
    }

    /// <summary>This trust with more authorities.</summary>
    public ServerTrust With(IEnumerable<X509Certificate2> authorities) => new([.. _authorities, .. authorities], _keyPins);

    /// <summary>"sha256/" and the base64 of the SHA-256 of the certificate's SubjectPublicKeyInfo.</summary>
    public static string KeyPin(X509Certificate2 certificate) =>
        "sha256/" + Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));

    private static bool IsSha256Base64(string text)
    {
        Span<byte> bytes = stackalloc byte[33];
        return Convert.TryFromBase64String(text, bytes, out int length) && length == 32;
    }

    /// <summary>Whether a server that presented <paramref name="certificate"/> is accepted (the TLS layer's check).</summary>
    public bool Accepts(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNotAvailable | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0)
            return false;
        using var leaf = new X509Certificate2(certificate);
        if (errors == SslPolicyErrors.None && chain is not null) return HoldsPinnedKey(chain);
        if (_authorities.Count == 0) return false;
        using var pinned = new X509Chain();
        pinned.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        pinned.ChainPolicy.CustomTrustStore.AddRange(_authorities);
        pinned.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // The intermediates the server sent.
        if (chain is not null)
            foreach (var element in chain.ChainElements) pinned.ChainPolicy.ExtraStore.Add(element.Certificate);
        return pinned.Build(leaf) && HoldsPinnedKey(pinned);
    }

    private bool HoldsPinnedKey(X509Chain chain)
    {
        if (_keyPins.Count == 0) return true;
        foreach (var element in chain.ChainElements)
            if (_keyPins.Contains(KeyPin(element.Certificate))) return true;
        return false;
    }
}
