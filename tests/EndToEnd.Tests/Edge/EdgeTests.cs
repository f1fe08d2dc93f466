using System.Diagnostics;
using System.Reflection;
using PackageBuilder;

namespace EndToEnd_Tests.Edge;

/// <summary>
/// The sample game published through the repository's deployment (nginx origin, Traffic Server edge) and
/// played by the real player: a first start, a second client served from the edge's cache, an update that
/// fetches only what changed, and a warm start while the origin is down.
/// </summary>
public sealed class EdgeTests : IDisposable
{
    private const string ResVer = "v1.0";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "edge-test-" + Guid.NewGuid().ToString("N"));

    private string Content => Path.Combine(_root, "content");
    private string Tree => Path.Combine(_root, "tree");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task FirstStartUpdateAndOriginOutage_ThroughTheEdge()
    {
        Assert.True(EdgeDeployment.IsInstalled, "nginx and trafficserver are needed (apt-get install nginx trafficserver)");
        CopyFolder(Path.Combine(RepoRoot, "samples", "GameContent"), Content);
        Directory.CreateDirectory(Tree);
        using var edge = EdgeDeployment.Start(Tree);
        var first = Publish(edge);

        // First client: everything comes from the origin through the edge.
        Play(edge, "client-a");
        var origin = edge.OriginRequests();
        foreach (var bundle in first.Manifest.Bundles)
            Assert.Contains(origin, r => r.EndsWith("/" + bundle.FileName, StringComparison.Ordinal));
        var before = await edge.EdgeCountersAsync();

        // Second client: the edge answers every bundle from its cache; the origin only revalidates what changes in place.
        Play(edge, "client-b");
        var second = edge.OriginRequests().Skip(origin.Count).ToList();
        Assert.DoesNotContain(second, r => r.EndsWith(".bundle", StringComparison.Ordinal) || r.Contains(".manifest", StringComparison.Ordinal));
        Assert.Contains(second, r => r.StartsWith("304 ", StringComparison.Ordinal) && r.Contains(".version?t=", StringComparison.Ordinal));
        await WaitForCounter(edge, "proxy.process.http.cache_hit_fresh", before, first.Manifest.Bundles.Count);

        // An update: one bundle changes; the first client fetches just that bundle and the new manifest.
        File.WriteAllText(Path.Combine(Content, "textures", "notice.txt"), "a new notice");
        var update = Publish(edge);
        var changed = update.Manifest.Bundles.Select(b => b.FileName).Except(first.Manifest.Bundles.Select(b => b.FileName)).ToList();
        Assert.Single(changed);
        int seen = edge.OriginRequests().Count;
        Play(edge, "client-a");
        var fetched = edge.OriginRequests().Skip(seen).Where(r => r.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Assert.Equal(changed, fetched.Select(r => r[(r.LastIndexOf('/') + 1)..]));

        // The origin goes away: a client with everything cached still starts, on the edge's copies.
        edge.StopOrigin();
        Play(edge, "client-a");
    }

    private PackageBuildResult Publish(EdgeDeployment edge) => PackageBuild.Run(new PackageBuildOptions
    {
        ContentFolder = Content,
        OutputTree = Tree,
        Platform = "PC",
        ResVer = ResVer,
        GameAssembly = Path.Combine(AppContext.BaseDirectory, "SampleGame", "Assembly-CSharp.dll"),
        PlayerFolder = AppContext.BaseDirectory,
        DevKeyFolder = PlayerDevKeyFolder,
        VersionDocument = new VersionDocumentOptions { ResCdn = edge.EdgeAddress.GetLeftPart(UriPartial.Authority) },
        Preload = new PreloadOptions { Version = "1" },
        // The edge's cache rules are shown on whole bundle files.
        Chunks = false,
    });

    /// <summary>Runs the player into the game against the edge; fails unless it enters.</summary>
    private void Play(EdgeDeployment edge, string client)
    {
        var (code, output) = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(120),
            "--headless", "--privacy", "agree", "--answer", "yes",
            "--exit-when-entered", "--timeout", "90", "--data-dir", Path.Combine(_root, client),
            "--version-base", new Uri(edge.EdgeAddress, "Version").ToString());
        Assert.True(code == 0, $"{client}: exit {code}\n{output}");
    }

    /// <summary>The edge publishes its counters with a delay: waits until one has grown by at least <paramref name="by"/>.</summary>
    private static async Task WaitForCounter(EdgeDeployment edge, string name, IReadOnlyDictionary<string, long> before, int by)
    {
        long now = 0;
        for (int i = 0; i < 100; i++)
        {
            now = (await edge.EdgeCountersAsync()).GetValueOrDefault(name);
            if (now - before.GetValueOrDefault(name) >= by) return;
            await Task.Delay(100);
        }
        Assert.Fail($"{name} grew by {now - before.GetValueOrDefault(name)}, not by {by}");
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
