using System.Text.Json;
using ContentServer;
using PackageBuilder;

namespace EndToEnd_Tests.Launch;

/// <summary>
/// A content tree built from a small game content folder for each platform folder and resource version the
/// tests use, with a version document, served by the content server on 127.0.0.1.
/// </summary>
public sealed class LaunchServer : IAsyncDisposable
{
    private readonly EndToEndContent _content;

    private LaunchServer(EndToEndContent content, ContentServerHost host, string publicKeyPem, string packageVersion)
    {
        _content = content;
        Host = host;
        PublicKeyPem = publicKeyPem;
        PackageVersion = packageVersion;
    }

    public ContentServerHost Host { get; }
    public string PublicKeyPem { get; }
    public string PackageVersion { get; }
    public string Origin => Host.BaseAddress.GetLeftPart(UriPartial.Authority);
    public string VersionBase => Origin + "/Version";
    public string VersionDocumentUrl => VersionBase + "14/fendral_quick.json";
    public string VersionDocumentPath => Path.Combine(Tree, "Version14", "fendral_quick.json");
    public string Tree => _content.Tree;
    public string DataFolder => _content.Data;
    public EndToEndContent Content => _content;

    /// <param name="customize">Changes the content folder before the package is built (after the game's code is added).</param>
    /// <param name="chunks">Build chunked versions (the launch then fetches chunks); without it whole files only, as the launch tests watch bundle files being fetched.</param>
    public static async Task<LaunchServer> StartAsync(Action<EndToEndContent>? customize = null, bool chunks = false)
    {
        var content = new EndToEndContent();
        // The launch goes on into the game, so the package carries the game's code.
        GameEntry.GameImages.AddTo(content);
        customize?.Invoke(content);
        PackageBuildResult first = Publish(content, chunks);
        var host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = content.Tree, Port = 0 });
        var server = new LaunchServer(content, host, first.PublicKeyPem, first.PackageVersion) { _chunks = chunks };
        server.WriteVersionDocument();
        return server;
    }

    private bool _chunks;

    /// <summary>Builds the content folder into every platform folder and resource version the tests use; gives the first build.</summary>
    private static PackageBuildResult Publish(EndToEndContent content, bool chunks)
    {
        PackageBuildResult? first = null;
        foreach (string platform in new[] { "PC", "WebGL" })
            foreach (string resVer in new[] { "v1.0", "v2.0" })
            {
                var built = PackageBuild.Run(new PackageBuildOptions
                {
                    ContentFolder = content.Content,
                    OutputTree = content.Tree,
                    Platform = platform,
                    ResVer = resVer,
                    DevKeyFolder = content.KeyFolder,
                    Chunks = chunks,
                    // The launcher's failure tests publish packages it must fail on (no entry, bad code) on purpose.
                    LaunchChecks = false,
                });
                first ??= built;
            }
        return first!;
    }

    /// <summary>Changes the content folder and publishes it as a new package version, as a corrected server would; gives that version.</summary>
    public string Republish(Action<EndToEndContent> change)
    {
        change(_content);
        return Publish(_content, _chunks).PackageVersion;
    }

    /// <summary>Writes the version document the service answers with; <paramref name="fields"/> adds or replaces fields.</summary>
    public void WriteVersionDocument(params (string Name, object Value)[] fields)
    {
        var document = new Dictionary<string, object>
        {
            ["version"] = "1.0.0",
            ["resVer"] = "v1.0",
            ["resVerGM"] = "v2.0",
            ["resCDN"] = Origin,
            ["openDownload"] = 0,
            ["closeDebug"] = 0,
        };
        foreach (var (name, value) in fields) document[name] = value;
        WriteVersionDocumentText(JsonSerializer.Serialize(document));
    }

    public void WriteVersionDocumentText(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(VersionDocumentPath)!);
        File.WriteAllText(VersionDocumentPath, text);
    }

    /// <summary>The requests answered for paths below <paramref name="prefix"/>.</summary>
    public List<RequestRecord> RequestsUnder(string prefix) =>
        Host.Requests.Where(r => r.Path.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        _content.Dispose();
    }
}
