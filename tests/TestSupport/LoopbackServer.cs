/*
 * Serves fixed answers over real HTTP and keeps what each request carried, so a test can check
 * both ends of an exchange. xunit awaits InitializeAsync before the tests that use the server and
 * DisposeAsync after them; BaseUrl is empty until the first has finished. Every request goes
 * through Handle, which reads the body, stores the request under its path and then picks the
 * answer: first the two path prefixes, then the exact paths, otherwise 404.
 */
using System.Collections.Concurrent;
using Xunit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>A Kestrel server on 127.0.0.1 with a few endpoints that the HTTP tests talk to.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Null until the server has started, which lets DisposeAsync run without one.
    /// </summary>
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>What the server received, by request path.</summary>
    public ConcurrentDictionary<string, Received> Requests { get; } = new();

    public sealed record Received(string Method, byte[] Body, IReadOnlyDictionary<string, string> Headers);

    public async Task InitializeAsync()
    {
        (_app, BaseUrl) = await LoopbackApp.StartAsync(Handle);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    /// <summary>What "/compressed/{gzip|deflate|raw-deflate|br}" answers, compressed that way.</summary>
    public static readonly byte[] CompressedText = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("版本 ok, ", 500)));

    /// <summary>
    /// Any kind other than the three named ones, "br" included, is compressed with Brotli.
    /// </summary>
    public static byte[] Compress(string kind, byte[] bytes)
    {
        using var buffer = new MemoryStream();
        // The compressor must be disposed before the buffer is read, because it writes its last
        // block on dispose. MemoryStream.ToArray still works after the compressor has closed the
        // buffer.
        using (Stream stream = kind switch
        {
            "gzip" => new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.Fastest),
            "deflate" => new System.IO.Compression.ZLibStream(buffer, System.IO.Compression.CompressionLevel.Fastest),
            "raw-deflate" => new System.IO.Compression.DeflateStream(buffer, System.IO.Compression.CompressionLevel.Fastest),
            _ => new System.IO.Compression.BrotliStream(buffer, System.IO.Compression.CompressionLevel.Fastest),
        })
            stream.Write(bytes);
        return buffer.ToArray();
    }

    private async Task Handle(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // Lookups ignore case, as HTTP header names do; a header sent with several values is
        // stored as one comma-joined string.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in context.Request.Headers) headers[h.Key] = h.Value.ToString();
        string path = context.Request.Path.Value ?? "/";
        // Stored before the answer is written, so a client that has its response will find the
        // entry. The path has no query string, and a later request to the same path replaces the
        // earlier one.
        Requests[path] = new Received(context.Request.Method, body.ToArray(), headers);

        if (path.StartsWith("/status/", StringComparison.Ordinal))
        {
            context.Response.StatusCode = int.Parse(path["/status/".Length..]);
            await context.Response.WriteAsync("status body");
            return;
        }
        if (path.StartsWith("/compressed/", StringComparison.Ordinal))
        {
            string kind = path["/compressed/".Length..];
            // Both deflate forms are labelled "deflate": one has the zlib wrapper, the other is
            // the bare stream, and the client has to tell them apart from the bytes.
            context.Response.Headers.ContentEncoding = kind == "raw-deflate" ? "deflate" : kind;
            await context.Response.Body.WriteAsync(Compress(kind, CompressedText));
            return;
        }
        switch (path)
        {
            case "/text":
                context.Response.ContentType = "text/plain; charset=utf-8";
                // The text starts with the UTF-8 byte order mark, so a client's handling of the
                // mark can be tested.
                await context.Response.Body.WriteAsync(new byte[] { 0xEF, 0xBB, 0xBF }.Concat("版本 ok"u8.ToArray()).ToArray());
                return;
            case "/bytes":
                // The cast wraps at 256, so the bytes count 0 to 255 over and over; the last one,
                // for i = 69,999, is 111.
                await context.Response.Body.WriteAsync(Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray());
                return;
            case "/echo":
                context.Response.Headers["X-Echo"] = "yes";
                await context.Response.Body.WriteAsync(body.ToArray());
                return;
            case "/slow":
                // Waits until 30 s pass or the client disconnects. The empty continuation absorbs
                // the cancellation, so a client giving up does not surface as an exception here.
                await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted).ContinueWith(_ => { });
                return;
            default:
                context.Response.StatusCode = 404;
                return;
        }
    }
}
