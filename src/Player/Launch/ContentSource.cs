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

    ContentServerHost? _server;

    ContentSource(string versionBase, string? resCdn, ContentServerHost? server)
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
        return new ContentSource(origin + "/Version", origin, server);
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
