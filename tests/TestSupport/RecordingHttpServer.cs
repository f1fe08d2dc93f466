using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 for tests: records each request (method, path, Content-Type, body bytes) and answers
/// "/status/N" with status N and the body "status N", anything else with 200 and the body "ok".
/// It listens on a port the system picks, so no other server can take it first.
/// </summary>
public sealed class RecordingHttpServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly List<Received> _requests = new();

    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body);

    public RecordingHttpServer()
    {
        (_app, string address) = LoopbackApp.StartAsync(HandleAsync).GetAwaiter().GetResult();
        BaseAddress = address + "/";
    }

    public string BaseAddress { get; }

    public IReadOnlyList<Received> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        string path = context.Request.Path.Value ?? "/";
        lock (_requests) _requests.Add(new Received(context.Request.Method, path, context.Request.ContentType, body.ToArray()));

        int status = path.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(path["/status/".Length..]) : 200;
        byte[] answer = System.Text.Encoding.UTF8.GetBytes(status == 200 ? "ok" : "status " + status);
        context.Response.StatusCode = status;
        context.Response.ContentLength = answer.Length;
        await context.Response.Body.WriteAsync(answer);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
