/*
 * Builds one small version into a temporary tree and runs the same check against two servers of
 * that tree, ContentServer and nginx. The check finds files as a client must: the version file
 * names the manifest, the signature is verified before the manifest is parsed, its root names the
 * parts, and the assembled parts name the bundles. xUnit creates a new instance for each test, so
 * each one builds and removes its own tree.
 */
using System.Net;
using System.Net.Http.Headers;
using AssetPackages.Format;
using ContentServer;
using PackageBuilder;

namespace EndToEnd_Tests;

/// <summary>A built tree served over HTTP gives every file of the version back byte for byte, whole and by range.</summary>
public sealed class EndToEndTreeTests : IDisposable
{
    private readonly EndToEndContent _content = new();
    private readonly PackageBuildResult _build;

    public EndToEndTreeTests() => _build = _content.Build("PC", "v1.0");

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task ContentServer_ServesTheBuiltVersion()
    {
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _content.Tree });
        await FetchAndCheckVersion(host.BaseAddress);
    }

    [Fact]
    public async Task Nginx_ServesTheBuiltVersion()
    {
        using var nginx = Nginx.Start(_content.Tree);
        await FetchAndCheckVersion(nginx.BaseAddress);
    }

    private async Task FetchAndCheckVersion(Uri server)
    {
        // The trailing slash is needed: without it the relative names below would resolve beside
        // v1.0 instead of inside it.
        using var http = new HttpClient { BaseAddress = new Uri(server, "CDN/PC/v1.0/") };
        Assert.True(VersionFile.TryParse(await http.GetByteArrayAsync("DefaultPackage.version"), out string version, out string error), error);
        byte[] manifestBytes = await http.GetByteArrayAsync(PackageFiles.ManifestFileName("DefaultPackage", version));
        byte[] signature = await http.GetByteArrayAsync(PackageFiles.SignatureFileName("DefaultPackage", version));
        using var key = ManifestSignature.ImportKeyPem(_build.PublicKeyPem);
        Assert.True(ManifestSignature.Verify(manifestBytes, signature, key));

        // The parts the root names, from the platform's parts folder, each checked against its hash.
        var root = ManifestRoot.Read(manifestBytes);
        var parts = new List<ManifestPartContent>();
        foreach (var part in root.Parts) parts.Add(ManifestTree.ReadPart(part, await http.GetByteArrayAsync(ManifestTree.PartPath(part.FileName))));
        var manifest = ManifestTree.Assemble(root, parts);
        foreach (var bundle in manifest.Bundles)
        {
            byte[] body = await http.GetByteArrayAsync(bundle.FileName);
            Assert.Equal(bundle.Hash, ContentDigest.Of(body));

            // A resumed download asks for the rest from an offset.
            long from = bundle.Size / 2;
            // For a bundle of 1001 bytes, from is 500: the request says "bytes=500-" and the
            // answer must be 206 with the last 501 bytes. A server that ignored the range would
            // answer 200 with the whole body and fail on the status.
            using var request = new HttpRequestMessage(HttpMethod.Get, bundle.FileName);
            request.Headers.Range = new RangeHeaderValue(from, null);
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
            Assert.Equal(body.AsSpan((int)from).ToArray(), await answer.Content.ReadAsByteArrayAsync());
        }
        // GetAsync returns an error status instead of throwing as GetByteArrayAsync does, so the
        // 404 can be compared.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("missing.bundle")).StatusCode);
    }
}
