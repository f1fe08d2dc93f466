using ContentServer;

namespace Player.Launch;

/// <summary>
/// Where the launch fetches its version document and package from: a version base given on the command
/// line, or a content tree (the sample built with the player, or one given) served on 127.0.0.1.
/// </summary>
internal sealed class ContentSource : IAsyncDisposable
{
    /// <summary>Folder of the sample content tree inside the player's output.</summary>
    public const string SampleTreeFolder = "SampleContent";

    private ContentServerHost? _server;

    private ContentSource(string versionBase, string? resCdn, ContentServerHost? server)
    {
        VersionBase = versionBase;
        ResCdn = resCdn;
        _server = server;
    }

    /// <summary>The version-service base, ending in "/Version".</summary>
    public string VersionBase { get; }

    /// <summary>The content-server base (scheme and host, no trailing slash), when this run serves one.</summary>
    public string? ResCdn { get; }

    /// <summary>The embedded server, when this run started one.</summary>
    public ContentServerHost? Server => _server;

    /// <summary>Uses <paramref name="versionBase"/> as given; starts no server.</summary>
    public static ContentSource Remote(string versionBase) =>
        new(versionBase.TrimEnd('/'), null, null);

    /// <summary>Serves <paramref name="tree"/> on a free port of 127.0.0.1.</summary>
    public static async Task<ContentSource> ServeAsync(string tree)
    {
        if (!Directory.Exists(tree))
            throw new DirectoryNotFoundException("content tree not found: " + Path.GetFullPath(tree));
        ContentServerHost server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = tree, Port = 0 });
        string origin = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        foreach (var named in NamedContentServers(tree))
        {
            Engine.SharedHttp.ServeOriginFrom(named, server.BaseAddress);
            Engine.ConsoleLogger.Info($"Player: requests for {named.GetLeftPart(UriPartial.Authority)} are served from {tree}");
        }
        return new ContentSource(origin + "/Version", origin, server);
    }

    /// <summary>
    /// The content servers (resCDN) that the tree's version documents name: a tree built for a real server is
    /// played from the embedded one all the same.
    /// </summary>
    private static HashSet<Uri> NamedContentServers(string tree)
    {
        var named = new HashSet<Uri>();
        foreach (string folder in Directory.EnumerateDirectories(tree, "Version*"))
            foreach (string document in Directory.EnumerateFiles(folder, "fendral_*.json"))
            {
                try
                {
                    using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(document));
                    if (json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                        && json.RootElement.TryGetProperty("resCDN", out var cdn) && cdn.ValueKind == System.Text.Json.JsonValueKind.String
                        && Uri.TryCreate(cdn.GetString(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                        named.Add(new Uri(uri.GetLeftPart(UriPartial.Authority)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
                {
                    // The launcher reports a document it cannot use when it fetches it.
                }
            }
        return named;
    }

    /// <summary>The sample tree built with the player: beside the application, else where the player's build put it.</summary>
    public static string SampleTree
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, SampleTreeFolder);
            if (Directory.Exists(beside)) return beside;
            foreach (var attribute in typeof(ContentSource).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            {
                var metadata = (System.Reflection.AssemblyMetadataAttribute)attribute;
                if (metadata.Key == "SampleContentTree" && metadata.Value is { Length: > 0 } built && Directory.Exists(built))
                    return built;
            }
            return beside;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        _server = null;
    }
}
