using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Main_Tests.Runtime;

/// <summary>
/// An HTTP server on 127.0.0.1 for tests: records each request (method, path, Content-Type, body bytes) and answers
/// "/status/N" with status N and the body "status N", anything else with 200 and the body "ok".
/// </summary>
internal sealed class RecordingHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly List<Received> _requests = new();
    readonly Task _serving;

    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body);

    public RecordingHttpServer()
    {
        int port = FreePort();
        BaseAddress = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    public IReadOnlyList<Received> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }

            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            string path = context.Request.Url!.AbsolutePath;
            lock (_requests) _requests.Add(new Received(context.Request.HttpMethod, path, context.Request.Headers["Content-Type"], body.ToArray()));

            int status = path.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(path["/status/".Length..]) : 200;
            byte[] answer = Encoding.UTF8.GetBytes(status == 200 ? "ok" : "status " + status);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = answer.Length;
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Stop();
        _listener.Close();
        try { _serving.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
