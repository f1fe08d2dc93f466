/*
 * Checks which HTTPS servers the shared client accepts under different trust settings. Two
 * loopback apps start before a test: one whose certificate names the address it is reached by, and
 * one whose certificate names another host. Each case assigns the static SharedHttp.Trust, sends
 * one request, and expects either the answer or a failed request. A separate test covers pins that
 * cannot be parsed.
 */
using System.Security.Cryptography.X509Certificates;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Engine_Tests.Http;

/// <summary>The shared client against HTTPS servers on 127.0.0.1 whose certificates the test's own CA issued.</summary>
public sealed class ServerTrustTests : IAsyncLifetime
{
    private static readonly X509Certificate2 s_authority = TestCertificates.Authority("Patchbay Test CA");
    private static readonly X509Certificate2 s_otherAuthority = TestCertificates.Authority("Another CA");
    private static readonly X509Certificate2 s_server = TestCertificates.Server(s_authority, "127.0.0.1");
    /// <summary>
    /// Issued by the same CA as the good certificate, so in the wrong-name case the host name is
    /// what differs.
    /// </summary>
    private static readonly X509Certificate2 s_otherName = TestCertificates.Server(s_authority, "cdn.patchbay.example");
    private WebApplication _app = null!, _misnamed = null!;
    private string _url = "", _misnamedUrl = "";

    public async Task InitializeAsync()
    {
        (_app, _url) = await LoopbackApp.StartAsync(context => context.Response.WriteAsync("ok"), s_server);
        (_misnamed, _misnamedUrl) = await LoopbackApp.StartAsync(context => context.Response.WriteAsync("ok"), s_otherName);
    }

    public async Task DisposeAsync()
    {
        // The trust setting is static and outlives this test, so it is put back before other tests
        // use the client.
        SharedHttp.Trust = ServerTrust.SystemStore;
        await _app.DisposeAsync();
        await _misnamed.DisposeAsync();
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "system store only", false },
        { "pinned CA", true },
        { "another CA pinned", false },
        { "pinned CA, wrong name", false },
        { "pinned CA and the server's key", true },
        { "pinned CA and the CA's key", true },
        { "pinned CA and another key", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task OnlyServersTheTrustVouchesFor_AreTalkedTo(string trust, bool accepted)
    {
        string pemOf(X509Certificate2 c) => c.ExportCertificatePem();
        // Both "pinned CA" and "pinned CA, wrong name" fall to the last arm: they share one trust
        // and differ in the server called. The case with the CA's key lists the unrelated
        // authority first, which shows that a later certificate in the PEM text counts too, and
        // that a pin may match the issuer's key instead of the server's.
        SharedHttp.Trust = trust switch
        {
            "system store only" => ServerTrust.SystemStore,
            "another CA pinned" => ServerTrust.FromPem(pemOf(s_otherAuthority), null),
            "pinned CA and the server's key" => ServerTrust.FromPem(pemOf(s_authority), [ServerTrust.KeyPin(s_server)]),
            "pinned CA and the CA's key" => ServerTrust.FromPem(pemOf(s_otherAuthority) + "\n" + pemOf(s_authority), [ServerTrust.KeyPin(s_authority)]),
            "pinned CA and another key" => ServerTrust.FromPem(pemOf(s_authority), [ServerTrust.KeyPin(s_otherAuthority)]),
            _ => ServerTrust.FromPem(pemOf(s_authority), null),
        };
        // A new connection for every case: the check runs when a connection is made.
        using var request = new HttpRequestMessage(HttpMethod.Get, trust.EndsWith("wrong name", StringComparison.Ordinal) ? _misnamedUrl : _url);
        request.Headers.ConnectionClose = true;
        if (accepted)
        {
            using var answer = await SharedHttp.Client.SendAsync(request);
            Assert.Equal("ok", await answer.Content.ReadAsStringAsync());
        }
        else
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => SharedHttp.Client.SendAsync(request));
        }
    }

    /// <summary>
    /// The pins fail in different ways: an unsupported hash prefix, text that is not base64, and
    /// valid base64 that decodes to 3 bytes where a SHA-256 hash has 32. The PEM argument is null,
    /// so the pin alone causes the exception.
    /// </summary>
    [Theory]
    [InlineData("sha1/AAAA")]
    [InlineData("sha256/not base64")]
    [InlineData("sha256/AAAA")]
    public void AMalformedPinIsRefused(string pin) =>
        Assert.Throws<FormatException>(() => ServerTrust.FromPem(null, [pin]));
}
