using System.Security.Cryptography;
using ContentServer;
using PackageBuilder;

namespace EndToEnd_Tests;

/// <summary>
/// A package initialized in host mode in its own process against a built tree served by nginx and by the
/// ContentServer: it downloads the version, loads a template and a text asset from the cache, and a second
/// run finds everything cached.
/// </summary>
public sealed class EndToEndPackageTests : IDisposable
{
    private readonly EndToEndContent _content = new();
    private readonly PackageBuildResult _build;

    public EndToEndPackageTests() => _build = _content.Build("Android", "v1.0");

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task HostMode_AgainstNginx_DownloadsAndLoadsFromTheCache()
    {
        using var nginx = Nginx.Start(_content.Tree);
        await DownloadLoadAndRunAgain(new Uri(nginx.BaseAddress, "CDN/Android/v1.0/"));
    }

    [Fact]
    public async Task HostMode_AgainstContentServer_DownloadsAndLoadsFromTheCache()
    {
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = _content.Tree });
        await DownloadLoadAndRunAgain(host.Url("CDN/Android/v1.0/"));
    }

    /// <summary>
    /// Both runs use the same data folder, so the second can report zero files to download just
    /// when the first left a complete cache.
    /// </summary>
    private async Task DownloadLoadAndRunAgain(Uri versionFolder)
    {
        string[] args = ["--load", "Launch:template,Assembly-CSharp.dll:text", "--list-cache", "1"];
        var (code, output) = await EndToEndChild.RunAsync(versionFolder, _build.PublicKeyPath!, _content.Data, args);
        Assert.True(code == 0, output);
        Assert.Contains($"to-download: {_build.Manifest.Bundles.Count} files", output);
        CheckLoadsAndCache(output);

        var (again, secondOutput) = await EndToEndChild.RunAsync(versionFolder, _build.PublicKeyPath!, _content.Data, args);
        Assert.True(again == 0, secondOutput);
        Assert.Contains("to-download: 0 files", secondOutput);
        CheckLoadsAndCache(secondOutput);
    }

    private void CheckLoadsAndCache(string output)
    {
        var loaded = EndToEndChild.Lines(output, "loaded: ");
        Assert.True(loaded.ContainsKey("Launch"), output);
        Assert.Equal("template Launch", loaded["Launch"]);
        // The expected value is the kind, the length and the lowercase SHA-256 of the image, so
        // with the default content it begins with "text 70000".
        Assert.Equal($"text {_content.Image.Length} {Convert.ToHexStringLower(SHA256.HashData(_content.Image))}", loaded["Assembly-CSharp.dll"]);

        var cached = EndToEndChild.Lines(output, "cached: ");
        // Equal counts, together with a lookup by name for each bundle below, show that the cache
        // lists the manifest's bundles and nothing else.
        Assert.Equal(_build.Manifest.Bundles.Count, cached.Count);
        foreach (var bundle in _build.Manifest.Bundles)
        {
            Assert.StartsWith(_content.Data, cached[bundle.FileName]);
            // The child printed the path of its cached copy, which is compared with the file the
            // server handed out.
            Assert.Equal(File.ReadAllBytes(Path.Combine(_build.VersionFolder, bundle.FileName)), File.ReadAllBytes(cached[bundle.FileName]));
        }
    }

    /// <summary>Whole files: the kill lands in a bundle body; chunks: it lands while bundles are assembled from ranges of packs.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task KilledMidDownload_NextRunLeavesEveryCachedFileByteIdenticalToTheServers(bool chunks)
    {
        // Big bundles, each body held by the server after its first 300 KB (a package of this size reads its packs in
        // blocks of 512 KiB): the run cannot end, and the kill lands in the middle of bodies however late it comes.
        var random = new Random(5);
        for (int i = 0; i < 3; i++)
        {
            var blob = new byte[3_000_000 + i * 100_000];
            random.NextBytes(blob);
            _content.WriteBytes($"big{i}/blob{i}.bytes", blob);
        }
        var build = _content.Build("Android", "v2.0", chunks);
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = _content.Tree,
            Faults = [new FaultRule { Path = chunks ? "*.pack" : "*.bundle", StallAfterBytes = 300_000 }],
        });
        var versionFolder = host.Url("CDN/Android/v2.0/");

        using (var child = EndToEndChild.Start(versionFolder, build.PublicKeyPath!, _content.Data, "--concurrency", "3"))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (host.FaultedBodyBytesSent < 900_000 && !child.HasExited && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.False(child.HasExited, "the child finished before it could be killed mid-download");
            Assert.True(host.FaultedBodyBytesSent >= 900_000, "the download never got going");
            child.Kill();
        }

        host.ClearFaults();
        var (code, output) = await EndToEndChild.RunAsync(versionFolder, build.PublicKeyPath!, _content.Data, "--list-cache", "1", "--load", "Assembly-CSharp.dll:text");
        Assert.True(code == 0, output);
        // The killed run left files to fetch: the kill came before the end.
        Assert.DoesNotContain("to-download: 0 files", output);
        var cached = EndToEndChild.Lines(output, "cached: ");
        Assert.Equal(build.Manifest.Bundles.Count, cached.Count);
        foreach (var bundle in build.Manifest.Bundles)
        {
            Assert.NotEqual("-", cached[bundle.FileName]);
            Assert.Equal(File.ReadAllBytes(Path.Combine(build.VersionFolder, bundle.FileName)), File.ReadAllBytes(cached[bundle.FileName]));
        }
        Assert.StartsWith("text ", EndToEndChild.Lines(output, "loaded: ")["Assembly-CSharp.dll"]);
    }
}
