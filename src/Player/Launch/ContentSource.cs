using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Diagnostics;

namespace Player.Launch;

/// <summary>
/// Where the launch fetches its version document and package from: a version base given on the command
/// line, or a content tree (the sample built with the player, or one given) served on 127.0.0.1 by the player's
/// own <see cref="StaticFileServer"/>. The listening socket is made on a worker while the settings are read.
/// </summary>
internal sealed class ContentSource : IAsyncDisposable
{
    /// <summary>Folder of the sample content tree inside the player's output.</summary>
    public const string SampleTreeFolder = "SampleContent";

    private readonly StaticFileServer? _server;

    private ContentSource(string versionBase, string? resCdn, StaticFileServer? server)
    {
        VersionBase = versionBase;
        ResCdn = resCdn;
        _server = server;
    }

    /// <summary>The version-service base, ending in "/Version".</summary>
    public string VersionBase { get; }

    /// <summary>The content-server base (scheme and host, no trailing slash), when this run serves one.</summary>
    public string? ResCdn { get; }

    /// <summary>Uses <paramref name="versionBase"/> as given; starts no server.</summary>
    public static ContentSource Remote(string versionBase) =>
        new(versionBase.TrimEnd('/'), null, null);

    /// <summary>
    /// Starts, on a worker, what serving <paramref name="tree"/> needs first: the check that it exists, a socket listening
    /// on a free port of 127.0.0.1 and the content servers its documents name. <see cref="Serve"/> takes it over.
    /// </summary>
    public static Preparation Prepare(string tree) =>
        // A thread of its own: the first work queued to the thread pool would make the main thread set the pool up.
        new(tree, Task.Factory.StartNew(() => Listen(tree), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>Serves the prepared tree; the preparation's failure is thrown here.</summary>
    public static ContentSource Serve(Preparation prepared)
    {
        var (socket, port, named) = prepared.Take();
        string tree = prepared.Tree;
        StaticFileServer server;
        using (StartupTimeline.Phase("embedded server"))
        {
            try
            {
                server = StaticFileServer.Start(socket, tree);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        string origin = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var baseAddress = new Uri(origin + "/");
        foreach (var namedServer in named)
        {
            Engine.SharedHttp.ServeOriginFrom(namedServer, baseAddress);
            Engine.ConsoleLogger.Info($"Player: requests for {namedServer.GetLeftPart(UriPartial.Authority)} are served from {tree}");
        }
        return new ContentSource(origin + "/Version", origin, server);
    }

    private static (Socket Socket, int Port, HashSet<Uri> Named) Listen(string tree)
    {
        if (!Directory.Exists(tree))
            throw new DirectoryNotFoundException("content tree not found: " + Path.GetFullPath(tree));
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return (socket, ((IPEndPoint)socket.LocalEndPoint!).Port, NamedContentServers(tree));
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException("cannot listen on 127.0.0.1: " + e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A tree being prepared for serving; disposing it closes a socket that no server took over.</summary>
    public sealed class Preparation(string tree, Task<(Socket Socket, int Port, HashSet<Uri> Named)> listening) : IDisposable
    {
        private bool _taken;

        public string Tree { get; } = tree;

        internal (Socket Socket, int Port, HashSet<Uri> Named) Take()
        {
            var result = listening.GetAwaiter().GetResult();
            _taken = true;
            return result;
        }

        public void Dispose()
        {
            if (_taken) return;
            _taken = true;
            try { listening.GetAwaiter().GetResult().Socket.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing was opened */ }
        }
    }

    /// <summary>
    /// The content servers (resCDN) that the tree's version documents name: a tree built for a real server is
    /// played from the embedded one all the same. A folder with no version document at all is refused: no launch
    /// could start from it (a content folder given for the tree built from it, or a tree built without one).
    /// </summary>
    private static HashSet<Uri> NamedContentServers(string tree)
    {
        var named = new HashSet<Uri>();
        bool anyDocument = false;
        foreach (string folder in Directory.EnumerateDirectories(tree, "Version*"))
            foreach (string document in Directory.EnumerateFiles(folder, "fendral_*.json"))
            {
                anyDocument = true;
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
        if (!anyDocument)
            throw new FileNotFoundException($"{Path.GetFullPath(tree)} holds no version document (Version{{tsVersion}}/fendral_{{channel}}.json): "
                + "a content folder is built into a tree first, and the package builder writes the document with --version-doc");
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

    /// <summary>Stops the embedded server, if this run serves one.</summary>
    public ValueTask DisposeAsync() => _server?.DisposeAsync() ?? ValueTask.CompletedTask;
}
