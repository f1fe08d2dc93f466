using System.Net;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The one HTTP client of the process, for the engine's requests and the package runtime's transfers alike:
/// one connection pool (up to 64 connections per server), HTTP/1.1 or HTTP/2 (<see cref="RequestVersion"/>), no
/// cookies, no Expect: 100-continue, redirects followed, no client-wide time-out (each request brings its own).
/// Answers come as the server sent them unless the request asks for compression with <see cref="AcceptCompressed"/>;
/// a request can limit how long making a new connection for it may take with <see cref="LimitConnect"/>. HTTPS
/// servers are checked against <see cref="Trust"/>.
/// </summary>
public static class SharedHttp
{
    private static readonly HttpRequestOptionsKey<TimeSpan> s_connectLimit = new("Engine.SharedHttp.ConnectLimit");
    private static readonly Lazy<(HttpClient Client, OriginMap Origins)> s_client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private static volatile ServerTrust s_trust = ServerTrust.SystemStore;
    private static volatile Version s_requestVersion = HttpVersion.Version11;

    public static HttpClient Client => s_client.Value.Client;

    /// <summary>Which HTTPS servers are accepted (the system's trust store unless a build pins more); applies to connections made afterwards.</summary>
    public static ServerTrust Trust
    {
        get => s_trust;
        set => s_trust = value;
    }

    /// <summary>
    /// The HTTP version every request asks for, or lower where the server offers only that: HTTP/2 is agreed over
    /// HTTPS only (ALPN), plain HTTP stays HTTP/1.1. HTTP/1.1 unless set.
    /// </summary>
    public static Version RequestVersion
    {
        get => s_requestVersion;
        set => s_requestVersion = value;
    }

    /// <summary>
    /// From now on, requests for <paramref name="origin"/> (scheme, host, port) go to <paramref name="target"/>
    /// with the same path and query: a local server standing in for a content server.
    /// </summary>
    public static void ServeOriginFrom(Uri origin, Uri target) => s_client.Value.Origins.Add(origin, target);

    /// <summary>Asks for a gzip, deflate or brotli answer and hands the body over decompressed.</summary>
    public static void AcceptCompressed(HttpRequestMessage request) => DecompressingHandler.Enable(request);

    /// <summary>Gives up making a new connection for the request after <paramref name="limit"/> (a reused connection is not affected).</summary>
    public static void LimitConnect(HttpRequestMessage request, TimeSpan limit) => request.Options.Set(s_connectLimit, limit);

    private static (HttpClient, OriginMap) CreateClient()
    {
        var sockets = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            // Past a server's limit of streams on one HTTP/2 connection, more connections rather than waiting.
            EnableMultipleHttp2Connections = true,
            ConnectCallback = ConnectAsync,
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, chain, errors) => s_trust.Accepts(certificate, chain, errors) },
        };
        var origins = new OriginMap(new DecompressingHandler(sockets));
        var client = new HttpClient(new VersionHandler(origins), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return (client, origins);
    }

    /// <summary>Asks each request in <see cref="RequestVersion"/>, or lower.</summary>
    private sealed class VersionHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            request.Version = s_requestVersion;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
            return base.SendAsync(request, cancellationToken);
        }
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        bool limited = context.InitialRequestMessage.Options.TryGetValue(s_connectLimit, out var limit);
        using var timer = limited ? CancellationTokenSource.CreateLinkedTokenSource(cancellation) : null;
        timer?.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer?.Token ?? cancellation).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (timer is not null && !cancellation.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"no connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {limit.TotalSeconds:0.###} seconds");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
