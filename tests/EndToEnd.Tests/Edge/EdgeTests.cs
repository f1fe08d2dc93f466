using System.Diagnostics;
using System.Reflection;
using PackageBuilder;

namespace EndToEnd_Tests.Edge;

/// <summary>
/// The sample game published, as the builder writes it by default (chunk packs beside the whole bundles), through the
/// repository's deployment (nginx origin, Traffic Server edge) and played by the real player: after one player filled
/// the edge, a second costs the origin almost nothing, a player of a newer version about the new bytes, an updating
/// player almost nothing, and a fresh install works while the origin is down.
/// </summary>
public sealed class EdgeTests : IDisposable
{
    private const string ResVer = "v1.0";
    private const long MiB = 1 << 20;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "edge-test-" + Guid.NewGuid().ToString("N"));

    private string Content => Path.Combine(_root, "content");
    private string Tree => Path.Combine(_root, "tree");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void EveryByteASecondPlayerFetches_IsAnEdgeHit_AndAWarmEdgeInstallsWithoutTheOrigin()
    {
        Assert.True(EdgeDeployment.IsInstalled, "nginx and trafficserver are needed (apt-get install nginx trafficserver)");
        CopyFolder(Path.Combine(RepoRoot, "samples", "GameContent"), Content);
        // Art the next version partly changes: incompressible, so its chunks cost what they weigh.
        for (int i = 0; i < 4; i++) File.WriteAllBytes(Path.Combine(Content, "textures", $"art{i}.bytes"), Noise(i, (int)MiB));
        Directory.CreateDirectory(Tree);
        using var edge = EdgeDeployment.Start(Tree);
        var first = Publish(edge);
        Assert.NotEmpty(first.Manifest.Packs);

        // First player: everything comes from the origin through the edge, the packs by range.
        long firstCost = OriginBytesOf(edge, () => Play(edge, "player-a"));
        Assert.Contains(edge.OriginRequests(), r => r.StartsWith("206 ", StringComparison.Ordinal) && r.Contains(".pack", StringComparison.Ordinal));

        // Second player of the same version: every pack, manifest and bundle byte is an edge hit.
        StoredByTheEdge(edge);
        int seen = edge.OriginRequests().Count;
        long secondCost = OriginBytesOf(edge, () => Play(edge, "player-b"));
        var second = edge.OriginRequests().Skip(seen).ToList();
        Assert.False(second.Exists(r => r.Contains(".pack", StringComparison.Ordinal) || r.Contains(".manifest", StringComparison.Ordinal)),
            $"the second player's requests reached the origin:\n{string.Join('\n', second)}\nafter the first's:\n{string.Join('\n', edge.OriginRequests().Take(seen))}");
        Assert.True(secondCost <= firstCost / 20, $"the second player cost the origin {secondCost} bytes, the first {firstCost}");

        // A newer version: one art file changes, one goes. A fresh player of it costs about the new bytes.
        var before = TreeFiles();
        File.WriteAllBytes(Path.Combine(Content, "textures", "art1.bytes"), Noise(10, (int)MiB));
        File.Delete(Path.Combine(Content, "textures", "art3.bytes"));
        Publish(edge);
        StoredByTheEdge(edge);
        long newBytes = TreeFiles().Where(f => !before.ContainsKey(f.Key) && !f.Key.EndsWith(".bundle", StringComparison.Ordinal)).Sum(f => f.Value);
        long newerCost = OriginBytesOf(edge, () => Play(edge, "player-c"));
        Assert.True(newerCost <= newBytes * 6 / 5 + MiB, $"a fresh player of the new version cost the origin {newerCost} bytes for {newBytes} new ones");

        // The first player updates: the edge has every byte it needs.
        StoredByTheEdge(edge);
        long updateCost = OriginBytesOf(edge, () => Play(edge, "player-a"));
        Assert.True(updateCost <= 64 * 1024, $"an updating player cost the origin {updateCost} bytes");

        // The origin goes away: a fresh install still succeeds, on the edge's copies.
        StoredByTheEdge(edge);
        edge.StopOrigin();
        Play(edge, "player-d");
    }

    [Fact]
    public void AfterWarming_TheFirstPlayersOfAVersion_CostTheOriginAlmostNothing()
    {
        Assert.True(EdgeDeployment.IsInstalled, "nginx and trafficserver are needed (apt-get install nginx trafficserver)");
        // The sample game's small files (runs asked for exactly) beside large art (runs asked for as aligned blocks).
        CopyFolder(Path.Combine(RepoRoot, "samples", "GameContent"), Content);
        for (int i = 0; i < 3; i++) File.WriteAllBytes(Path.Combine(Content, "textures", $"art{i}.bytes"), Noise(i, (int)MiB));
        Directory.CreateDirectory(Tree);
        using var edge = EdgeDeployment.Start(Tree);
        Publish(edge);
        Warm(edge);
        long freshCost = OriginBytesOf(edge, () => Play(edge, "player-a"));
        Assert.True(freshCost <= 16 * 1024, $"the first player after warming cost the origin {freshCost} bytes:\n{string.Join('\n', edge.OriginRequests())}");

        // A newer version changes large and small files: warmed, it costs the origin almost nothing for the player
        // that updates and for a fresh one.
        File.WriteAllBytes(Path.Combine(Content, "textures", "art1.bytes"), Noise(10, (int)MiB));
        foreach (string file in Directory.GetFiles(Content, "*.json", SearchOption.AllDirectories).Take(3)) File.AppendAllText(file, " ");
        Publish(edge);
        Warm(edge);
        int seen = edge.OriginRequests().Count;
        long updateCost = OriginBytesOf(edge, () => Play(edge, "player-a"));
        long newerCost = OriginBytesOf(edge, () => Play(edge, "player-b"));
        Assert.True(updateCost + newerCost <= 32 * 1024,
            $"after warming an updating player cost the origin {updateCost} bytes, a fresh one {newerCost}:\n{string.Join('\n', edge.OriginRequests().Skip(seen))}");
    }

    [Fact]
    public void OverHttps_ThePlayerVerifiesTheEdge_AndRefusesItWithoutTheCa()
    {
        Assert.True(EdgeDeployment.IsInstalled, "nginx and trafficserver are needed (apt-get install nginx trafficserver)");
        CopyFolder(Path.Combine(RepoRoot, "samples", "GameContent"), Content);
        Directory.CreateDirectory(Tree);
        using var authority = TestCertificates.Authority("Patchbay Edge Test CA");
        using var server = TestCertificates.Server(authority, "127.0.0.1");
        string certificates = Path.Combine(_root, "tls");
        var (ca, _) = TestCertificates.WritePem(authority, certificates, "ca");
        using var edge = EdgeDeployment.Start(Tree, TestCertificates.WritePem(server, certificates, "edge"));
        Publish(edge, edge.SecureEdgeAddress!);

        Play(edge, "trusting", edge.SecureEdgeAddress!, "--trust-ca", ca);
        Assert.Contains(edge.OriginRequests(), r => r.Contains(".pack", StringComparison.Ordinal));

        // The same edge without its CA among the trusted ones: no document, no entry.
        var (code, output) = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(60),
            "--headless", "--privacy", "agree", "--exit-when-entered", "--timeout", "10", "--data-dir", Path.Combine(_root, "untrusting"),
            "--version-base", new Uri(edge.SecureEdgeAddress!, "Version").ToString());
        Assert.True(code != 0, output);
        Assert.Contains("SSL", output, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Waits until the edge has stored every pack range, manifest and bundle the origin sent it, so the next player finds
    /// them stored (a busy machine may still be writing when the player has its last byte). Each is asked of the edge
    /// with "only-if-cached", which the edge answers from its cache or with 504, never from the origin. The edge's own
    /// counters cannot tell: /_stats shows them as summed every few seconds, so a write begun since reads as none.
    /// Fails naming what stays missing, and the writes the edge refused because too many bytes waited for its disk.
    /// </summary>
    private static void StoredByTheEdge(EdgeDeployment edge)
    {
        var missing = edge.OriginRequests().Select(StoredObject).OfType<(string, string?)>().Distinct().ToList();
        var waited = Stopwatch.StartNew();
        while (true)
        {
            missing = missing.Where(o => !IsCached(edge, o)).ToList();
            if (missing.Count == 0) return;
            if (waited.Elapsed > TimeSpan.FromMinutes(1))
            {
                var counters = edge.EdgeCountersAsync().GetAwaiter().GetResult();
                Assert.Fail($"the edge has not stored {missing.Count} objects the origin sent it (it refused " +
                    $"{Counter(counters, "proxy.process.cache.write.backlog.failure")} cache writes for its write backlog, " +
                    $"{Counter(counters, "proxy.process.cache.write.active")} are in progress):\n" + string.Join('\n', missing));
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>The path and range of an origin answer the edge keeps for a year (packs, manifests, bundles), or null.</summary>
    private static (string Path, string? Range)? StoredObject(string originRequest)
    {
        string[] fields = originRequest.Split('"');
        string path = fields[2].Trim();
        bool immutable = path.EndsWith(".pack", StringComparison.Ordinal) || path.EndsWith(".manifest", StringComparison.Ordinal)
            || path.EndsWith(".bundle", StringComparison.Ordinal);
        bool answered = originRequest.StartsWith("200 ", StringComparison.Ordinal) || originRequest.StartsWith("206 ", StringComparison.Ordinal);
        return immutable && answered ? (path, fields[1] == "-" ? null : fields[1]) : null;
    }

    /// <summary>Asks as the player does (small files compressed, the edge keeping that form apart), so the same copy answers.</summary>
    private static bool IsCached(EdgeDeployment edge, (string Path, string? Range) stored)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(edge.EdgeAddress, stored.Path));
        request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { OnlyIfCached = true };
        if (stored.Range is { } range) request.Headers.TryAddWithoutValidation("Range", range);
        else Engine.SharedHttp.AcceptCompressed(request);
        using var response = Engine.SharedHttp.Client.Send(request);
        return response.IsSuccessStatusCode;
    }

    private static long Counter(IReadOnlyDictionary<string, long> counters, string name) =>
        counters.TryGetValue(name, out long value)
            ? value
            : throw new InvalidOperationException($"the edge reports no {name}: " + string.Join(", ", counters.Keys.Where(k => k.Contains("write", StringComparison.Ordinal))));

    /// <summary>Warms the edge with the tree's newest version, as an operator does before a release.</summary>
    private void Warm(EdgeDeployment edge)
    {
        PackagePublisher.EdgeWarming.RunAsync(new PackagePublisher.WarmOptions
        {
            Origin = Tree, Edge = edge.EdgeAddress, Platform = "PC", ResVer = ResVer,
            PublicKeyFile = Path.Combine(PlayerDevKeyFolder, "manifest-signing.pub.pem"),
        })
            .GetAwaiter().GetResult();
        StoredByTheEdge(edge);
    }

    /// <summary>The origin's body bytes while <paramref name="play"/> runs.</summary>
    private static long OriginBytesOf(EdgeDeployment edge, Action play)
    {
        int seen = edge.OriginRequests().Count;
        play();
        return EdgeDeployment.BytesSent(edge.OriginRequests().Skip(seen));
    }

    private Dictionary<string, long> TreeFiles() =>
        Directory.GetFiles(Tree, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Tree, f), f => new FileInfo(f).Length, StringComparer.Ordinal);

    private static byte[] Noise(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private PackageBuildResult Publish(EdgeDeployment edge) => Publish(edge, edge.EdgeAddress);

    private PackageBuildResult Publish(EdgeDeployment edge, Uri contentServer) => PackageBuild.Run(new PackageBuildOptions
    {
        ContentFolder = Content,
        OutputTree = Tree,
        Platform = "PC",
        ResVer = ResVer,
        GameAssembly = Path.Combine(AppContext.BaseDirectory, "SampleGame", "Assembly-CSharp.dll"),
        PlayerFolder = AppContext.BaseDirectory,
        DevKeyFolder = PlayerDevKeyFolder,
        VersionDocument = new VersionDocumentOptions { ResCdn = contentServer.GetLeftPart(UriPartial.Authority) },
        Preload = new PreloadOptions { Version = "1" },
    });

    /// <summary>Runs the player into the game against the edge; fails unless it enters.</summary>
    private void Play(EdgeDeployment edge, string client) => Play(edge, client, edge.EdgeAddress);

    private void Play(EdgeDeployment edge, string client, Uri address, params string[] more)
    {
        var (code, output) = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(120), [
            "--headless", "--privacy", "agree", "--answer", "yes",
            "--exit-when-entered", "--timeout", "90", "--data-dir", Path.Combine(_root, client),
            "--version-base", new Uri(address, "Version").ToString(), .. more]);
        Assert.True(code == 0, $"{client}: exit {code}\n{output}");
    }

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Patchbay.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The builder's development key, whose public half the player's build put among its built-in resources.</summary>
    private static string PlayerDevKeyFolder
    {
        get
        {
            string configuration = typeof(EdgeTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
            string folder = Path.Combine(RepoRoot, "tools", "PackageBuilder", "bin", configuration, "net10.0", "dev-key");
            string builtIn = Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "manifest-signing.pub.pem");
            Assert.Equal(File.ReadAllText(builtIn), File.ReadAllText(Path.Combine(folder, "manifest-signing.pub.pem")));
            return folder;
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
