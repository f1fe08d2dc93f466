using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace ContentServer;

/// <summary>
/// Serves a content tree over HTTP on 127.0.0.1 with range requests, an echo endpoint
/// (POST /echo) and faults injected on request. Start it with <see cref="StartAsync"/>,
/// stop it with <see cref="DisposeAsync"/>.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;
    private readonly FileExtensionContentTypeProvider _types = new();
    private readonly ConcurrentQueue<RequestRecord> _requests = new();
    /// <summary>
    /// A change swaps in a whole new set, and volatile lets request threads see it. A request reads
    /// the field once, in AnswerAsync, so it keeps the set it started with.
    /// </summary>
    private volatile FaultSet _faults;
    private readonly CancellationTokenSource _stopping = new();
    private int _disposed;

    private ContentServerHost(WebApplication app, PhysicalFileProvider files, IReadOnlyList<FaultRule> faults)
    {
        _app = app;
        _files = files;
        _realRoot = RootedFiles.RealPath(files.Root);
        _faults = new FaultSet(faults);
    }

    /// <summary>Base address, e.g. http://127.0.0.1:41234/ (with the trailing slash).</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The folder being served.</summary>
    public string Root => _files.Root;

    /// <summary>How many answered requests <see cref="Requests"/> keeps (the oldest go first), so a long-running server stays small.</summary>
    public const int MaxRecordedRequests = 10_000;

    /// <summary>Requests that have arrived and are not answered yet; they join <see cref="Requests"/> when answered.</summary>
    public int RequestsInProgress => Volatile.Read(ref _inProgress);

    private int _inProgress;

    // Pulsed each time a request is answered (see WaitForAnswers).
    private readonly object _answered = new();

    /// <summary>
    /// Waits until <paramref name="condition"/> (about <see cref="Requests"/> and <see cref="RequestsInProgress"/>)
    /// holds, checking it each time the server answers a request; false when <paramref name="hangGuard"/> passed first.
    /// </summary>
    public bool WaitForAnswers(Func<bool> condition, TimeSpan hangGuard)
    {
        var deadline = DateTime.UtcNow + hangGuard;
        lock (_answered)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_answered, left)) return condition();
            }
            return true;
        }
    }

    /// <summary>The requests answered so far (at most <see cref="MaxRecordedRequests"/>, the latest), in completion order.</summary>
    public IReadOnlyList<RequestRecord> Requests => _requests.ToArray();

    /// <summary>Body bytes sent so far by responses that a body fault shaped (bandwidth, cut, reset, stall); shows a test that a client is mid-body.</summary>
    public long FaultedBodyBytesSent => Interlocked.Read(ref _faultedBodyBytes);

    private long _faultedBodyBytes;

    internal void CountFaultedBody(long bytes) => Interlocked.Add(ref _faultedBodyBytes, bytes);

    /// <summary>The largest body <c>POST /echo</c> answers, and any request may carry; a longer one is refused with 413.</summary>
    public const int MaxEchoBytes = 4 * 1024 * 1024;

    /// <summary>How many echo bodies are held at once.</summary>
    private const int EchoesAtOnce = 8;

    private readonly SemaphoreSlim _echoes = new(EchoesAtOnce);

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests() => _requests.Clear();

    /// <summary>Replaces the injected faults; requests that start afterwards see the new ones.</summary>
    public void SetFaults(params FaultRule[] rules) => _faults = new FaultSet(rules);

    /// <summary>Removes every injected fault.</summary>
    public void ClearFaults() => _faults = new FaultSet([]);

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Content root not found: {root}");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"Port out of range: {options.Port}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        if (options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        (ulong Handle, int Port)? handedOver = options.ListenSocket is { } socket ? TakeOver(socket) : null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (handedOver is { } given) k.ListenHandle(given.Handle);
            else k.Listen(IPAddress.Loopback, options.Port);
            // Somewhat past the echo limit (the server counts chunked bodies as it reads ahead): the echo itself draws the line.
            k.Limits.MaxRequestBodySize = MaxEchoBytes + (64 * 1024);
        });

        var app = builder.Build();
        var host = new ContentServerHost(app, new PhysicalFileProvider(root), options.Faults);
        app.Run(host.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch when (handedOver is { } given)
        {
            // Not taken over by the web server: close the socket here.
            new System.Net.Sockets.SafeSocketHandle((IntPtr)given.Handle, ownsHandle: true).Dispose();
            throw;
        }

        int port = handedOver?.Port
            ?? new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First()).Port;
        host.BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        return host;
    }

    /// <summary>The socket's handle and port; the socket object lets go of the handle, which the web server then owns.</summary>
    private static (ulong Handle, int Port) TakeOver(System.Net.Sockets.Socket socket)
    {
        if (socket.LocalEndPoint is not IPEndPoint { Address: var address } local || !IPAddress.IsLoopback(address))
            throw new ArgumentException("The listening socket must be bound to 127.0.0.1.", nameof(socket));
        // The raw value is read before the handle is marked invalid. From then on, disposing the
        // caller's socket object no longer closes the socket, so it cannot be closed under the web
        // server.
        ulong handle = (ulong)socket.SafeHandle.DangerousGetHandle();
        socket.SafeHandle.SetHandleAsInvalid();
        return (handle, local.Port);
    }

    /// <summary>Address of a file below the root, e.g. Url("CDN/PC/v1/a.bundle").</summary>
    public Uri Url(string relativePath) => new(BaseAddress, relativePath.TrimStart('/'));

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        // As asked: a range fault may rewrite the header.
        string? range = request.Headers.Range.ToString() is { Length: > 0 } r ? r : null;
        Interlocked.Increment(ref _inProgress);
        try
        {
            await AnswerAsync(context, path);
        }
        finally
        {
            _requests.Enqueue(new RequestRecord(request.Method, path, range, context.Response.StatusCode));
            while (_requests.Count > MaxRecordedRequests) _requests.TryDequeue(out _);
            Interlocked.Decrement(ref _inProgress);
            lock (_answered) Monitor.PulseAll(_answered);
        }
    }

    private async Task AnswerAsync(HttpContext context, string path)
    {
        var fault = _faults.For(path);
        // Injected waits end when the client goes away or the server stops.
        using var waits = fault.WaitsForTheClient
            ? CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token)
            : null;
        if (fault.LatencyMs > 0) await Task.Delay(fault.LatencyMs, waits!.Token);
        if (fault.Status is int status)
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync($"Injected status {status} for {path}\n");
            return;
        }

        if (fault.TouchesBody)
        {
            var prior = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
            var faulty = new FaultBodyStream(prior.Stream, context, fault, CountFaultedBody, waits?.Token ?? context.RequestAborted);
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(faulty, prior));
            if (fault.CutAfterBytes is not null)
            {
                // Without a length the short body ends as a complete response.
                context.Response.OnStarting(() =>
                {
                    context.Response.ContentLength = null;
                    return Task.CompletedTask;
                });
            }
        }

        if (path == "/echo")
        {
            await EchoAsync(context);
            return;
        }

        if (fault.EndlessBody is { } pattern)
        {
            await EndlessAsync(context, pattern, waits!.Token);
            return;
        }
        if (fault.BombEncoding is { } encoding)
        {
            await BombAsync(context, encoding, fault.BombExpandedBytes);
            return;
        }

        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        string lookup = path;
        if (fault.RewritePathFrom is { } from && path.IndexOf(from, StringComparison.Ordinal) is int at and >= 0)
            lookup = string.Concat(path.AsSpan(0, at), fault.RewritePathTo, path.AsSpan(at + from.Length));
        // The provider refuses paths that leave the root; a link below it must not lead out of it either.
        var file = _files.GetFileInfo(lookup);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null || !RootedFiles.StaysInside(_realRoot, file.PhysicalPath))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var range = context.Request.Headers.Range.ToString();
        if (range.Length > 0 && fault.RefuseRanges)
        {
            context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            context.Response.Headers.ContentRange = $"bytes */{file.Length}";
            return;
        }
        if (range.Length > 0 && fault.ShiftRangeBy is long shift && ShiftedRange(range, shift, file.Length) is { } shifted)
            context.Request.Headers.Range = shifted;

        if (fault.IgnoreRange) context.Request.Headers.Range = default;
        if (!_types.TryGetContentType(file.Name, out var contentType)) contentType = "application/octet-stream";
        var modified = file.LastModified.ToUniversalTime();
        var tag = new EntityTagHeaderValue($"\"{file.Length:x}-{modified.UtcTicks:x}\"");
        var result = Results.File(file.PhysicalPath, contentType, fileDownloadName: null, lastModified: modified, entityTag: tag, enableRangeProcessing: true);
        await result.ExecuteAsync(context);
    }

    /// <summary>"bytes=S-" or "bytes=S-E" moved by <paramref name="shift"/>, kept inside the file; null for other forms.</summary>
    private static string? ShiftedRange(string range, long shift, long length)
    {
        if (!range.StartsWith("bytes=", StringComparison.Ordinal) || range.Contains(',')) return null;
        var parts = range["bytes=".Length..].Split('-');
        // A suffix range such as "bytes=-500" has an empty first part, which does not parse, so
        // the result is null and the caller leaves the header as it came.
        if (parts.Length != 2 || !long.TryParse(parts[0], out long start)) return null;
        // With a shift of 50, "bytes=100-199" of a 1000-byte file becomes "bytes=150-249"; in a
        // 180-byte file the end is held at 179. The moved start cannot exceed the upper bound used
        // for the end, which matters because Math.Clamp throws when its minimum is above its
        // maximum.
        long moved = Math.Clamp(start + shift, 0, Math.Max(0, length - 1));
        if (parts[1].Length == 0) return $"bytes={moved}-";
        if (!long.TryParse(parts[1], out long end)) return null;
        return $"bytes={moved}-{Math.Clamp(end + shift, moved, Math.Max(0, length - 1))}";
    }

    /// <summary>A 200 answer whose body repeats <paramref name="pattern"/> until the client goes away or the server stops.</summary>
    private static async Task EndlessAsync(HttpContext context, string pattern, CancellationToken end)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json";
        byte[] unit = System.Text.Encoding.UTF8.GetBytes(pattern.Length == 0 ? " " : pattern);
        // Holds whole copies of the unit, so repeated blocks join without a break. A 3-byte unit
        // gives 21845 copies, 65535 bytes; for a unit over 64 KiB the division gives zero and
        // Math.Max takes one copy. The space put in for an empty pattern avoids a division by
        // zero.
        var block = new byte[Math.Max(unit.Length, 64 * 1024 / unit.Length * unit.Length)];
        for (int i = 0; i < block.Length; i++) block[i] = unit[i % unit.Length];
        try
        {
            while (!end.IsCancellationRequested) await context.Response.Body.WriteAsync(block, end);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
    }

    /// <summary>
    /// Shared by all hosts in the process and never emptied, so each pair of encoding and size
    /// keeps its compressed bytes in memory.
    /// </summary>
    private static readonly ConcurrentDictionary<(string Encoding, long Size), byte[]> s_bombs = new();

    /// <summary>A 200 answer of <paramref name="expanded"/> spaces compressed with <paramref name="encoding"/>; each bomb is made once.</summary>
    private static async Task BombAsync(HttpContext context, string encoding, long expanded)
    {
        // Two first requests at the same moment may both build the bomb, but both get the one
        // array that was stored. An unknown encoding throws here, before any header is set, and
        // nothing is stored.
        byte[] body = s_bombs.GetOrAdd((encoding, expanded), static key => MakeBomb(key.Encoding, key.Size));
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json";
        context.Response.Headers.ContentEncoding = encoding;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    private static byte[] MakeBomb(string encoding, long expanded)
    {
        using var packed = new MemoryStream();
        // The compressor must be closed before the packed bytes are read, since it writes its last
        // data on disposal; leaveOpen keeps the memory stream usable after that. In HTTP "deflate"
        // means the zlib format, hence ZLibStream and not DeflateStream.
        using (Stream compressor = encoding switch
        {
            "gzip" => new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
            "br" => new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true),
            "deflate" => new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
            _ => throw new ArgumentException($"unknown bomb encoding \"{encoding}\": gzip, br or deflate"),
        })
        {
            var spaces = new byte[1 << 20];
            Array.Fill(spaces, (byte)' ');
            // Written in pieces of 1 MiB, so a large size needs no buffer to match: 2.5 MiB goes
            // out as 1, 1 and 0.5 MiB. Zero or less writes nothing.
            for (long left = expanded; left > 0; left -= spaces.Length)
                compressor.Write(spaces, 0, (int)Math.Min(left, spaces.Length));
        }
        return packed.ToArray();
    }

    private async Task EchoAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // Answered once the whole body is read (clients send it all before they read the answer), so it is held in
        // memory: at most MaxEchoBytes, by at most EchoesAtOnce requests at a time; the others wait unread.
        await _echoes.WaitAsync(context.RequestAborted);
        try
        {
            var body = new byte[Math.Min(context.Request.ContentLength ?? 64 * 1024, MaxEchoBytes) + 1];
            int length = 0;
            try
            {
                while (length <= MaxEchoBytes)
                {
                    if (length == body.Length) Array.Resize(ref body, (int)Math.Min(2L * body.Length, MaxEchoBytes + 1));
                    int read = await context.Request.Body.ReadAsync(body.AsMemory(length), context.RequestAborted);
                    if (read == 0) break;
                    length += read;
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                length = MaxEchoBytes + 1;
            }
            if (length > MaxEchoBytes)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            string? received = context.Request.Headers.ContentType.ToString();
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.Headers["X-Received-Content-Type"] = received ?? "";
            context.Response.ContentType = string.IsNullOrEmpty(received) ? "application/octet-stream" : received;
            context.Response.ContentLength = length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, length), context.RequestAborted);
        }
        finally
        {
            _echoes.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stopping.CancelAsync();
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            await _app.DisposeAsync();
            _files.Dispose();
            _stopping.Dispose();
            _echoes.Dispose();
        }
    }
}
