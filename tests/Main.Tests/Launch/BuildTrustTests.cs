/*
 * Checks how BuildSettings turns its certificate text and key pins into a ServerTrust.
 * Certificates are made on the spot by TestCertificates, and the trust is examined both through
 * its lists and by asking it to accept a server.
 */
using System.Net.Security;
using Engine;

namespace Main_Tests.Launch;

/// <summary>The build settings' TLS pins: what they trust, and that a broken one trusts less, never more.</summary>
public sealed class BuildTrustTests : IDisposable
{
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());

    public void Dispose() => _player.Dispose();

    [Fact]
    public void PinnedCasAndKeys_BecomeTheTrust()
    {
        using var ca = TestCertificates.Authority("Build CA");
        var settings = new BuildSettings { tlsAuthorities = ca.ExportCertificatePem(), tlsKeyPins = [ServerTrust.KeyPin(ca)] };
        var trust = settings.ServerTrust();
        Assert.Equal(ca.Thumbprint, Assert.Single(trust.Authorities).Thumbprint);
        Assert.Equal([ServerTrust.KeyPin(ca)], trust.KeyPins);
        Assert.Empty(new BuildSettings().ServerTrust().Authorities);
    }

    [Fact]
    public void BrokenSettings_AreOneErrorLineAndTrustLess()
    {
        using var log = ConsoleLogger.Capture();
        // The PEM markers are intact but the body is not a certificate, so reading it fails and
        // the authority list stays empty.
        var brokenCa = new BuildSettings { tlsAuthorities = "-----BEGIN CERTIFICATE-----\nnot one\n-----END CERTIFICATE-----" }.ServerTrust();
        Assert.Empty(brokenCa.Authorities);
        Assert.Empty(brokenCa.KeyPins);

        // Broken pins let no server through, not every server the store vouches for.
        using var ca = TestCertificates.Authority("Build CA");
        using var server = TestCertificates.Server(ca, "127.0.0.1");
        var brokenPins = new BuildSettings { tlsAuthorities = ca.ExportCertificatePem(), tlsKeyPins = ["sha256/short"] }.ServerTrust();
        using var chain = new System.Security.Cryptography.X509Certificates.X509Chain();
        // The server's certificate comes from the listed authority, so the malformed pin alone
        // causes the refusal. The next check proves it: the same authority without pins accepts
        // the same server.
        Assert.False(brokenPins.Accepts(server, chain, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.True(new BuildSettings { tlsAuthorities = ca.ExportCertificatePem() }.ServerTrust().Accepts(server, chain, SslPolicyErrors.RemoteCertificateChainErrors));
        // One line for the broken authority and one for the broken pin; the valid settings add
        // none.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count);
    }
}
