/*
 * Answers HTTP requests with one asynchronous loop per client. Start checks its arguments and
 * builds the server, whose constructor launches AcceptAsync; that loop hands each client to its
 * own ServeConnectionAsync. There, request heads are gathered in a rented buffer and parsed, and
 * AnswerAsync picks the answer, with FileOf mapping the path to a file and CopyAsync sending its
 * bytes. The tasks share the _stopping token and the _connections table, through which
 * DisposeAsync ends them.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Player.Launch;

/// <summary>
/// The player's own content server for the default run: serves the files of a content tree over HTTP/1.1 on a
/// socket listening on 127.0.0.1, with keep-alive, HEAD and single byte ranges, plus the sample's echo endpoint
/// (POST /echo answers its body). Nothing else: no directory listings, no files whose name begins with a dot, no path
/// that leaves the tree. Every connection runs on the thread pool; the server starts at once.
/// </summary>
internal sealed class StaticFileServer : IAsyncDisposable
{
    /// <summary>The longest request line and headers taken; a longer head is answered 431 and the connection closed.</summary>
    public const int MaxHeadBytes = 16 * 1024;

    /// <summary>The longest body the echo endpoint answers; a longer one is answered 413.</summary>
    public const int MaxEchoBytes = 64 * 1024;

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    private static readonly TimeSpan s_idleLimit = TimeSpan.FromSeconds(30);

    private readonly Socket _listener;
    /// <summary>
    /// Full path ending in a separator, so the prefix test in FileOf accepts /srv/content/a.txt but
    /// not /srv/content-old/a.txt.
    /// </summary>
    private readonly string _root;
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Used as a set (the byte means nothing) of open client sockets, so that DisposeAsync can
    /// close them.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> _connections = new();
    private readonly Task _accepting;
    private int _disposed;

    private StaticFileServer(Socket listener, string root)
    {
        _listener = listener;
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Serves <paramref name="root"/> on <paramref name="listener"/>, a socket bound to 127.0.0.1 and listening, which the server owns from now on.</summary>
    public static StaticFileServer Start(Socket listener, string root)
    {
        // Both checks run before the server exists, so when one throws, the listener is still the
        // caller's to dispose.
        if (listener.LocalEndPoint is not IPEndPoint { Address: var address } || !IPAddress.IsLoopback(address))
            throw new ArgumentException("The content server listens on 127.0.0.1 only.", nameof(listener));
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content tree not found: " + Path.GetFullPath(root));
        return new StaticFileServer(listener, root);
    }

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // A failed accept ends the loop only while stopping; one client's reset connection
                // must not end service for the others.
                if (_stopping.IsCancellationRequested) return;
                continue;
            }
            // Added before the serving task starts, so that task's removal cannot come first and
            // leave a dead entry behind.
            _connections[client] = 0;
            _ = Task.Run(() => ServeConnectionAsync(client));
        }
    }

    private async Task ServeConnectionAsync(Socket client)
    {
        client.NoDelay = true;
        byte[] head = ArrayPool<byte>.Shared.Rent(MaxHeadBytes);
        try
        {
            await using var stream = new NetworkStream(client, ownsSocket: true);
            int filled = 0;
            while (true)
            {
                int end;
                // The search comes before the read because a kept connection may already have its
                // next request in the buffer. It restarts at 0, so a blank line split between two
                // reads is still found.
                while ((end = head.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
                {
                    if (filled >= MaxHeadBytes)
                    {
                        await WriteStatusAsync(stream, 431, "Request Header Fields Too Large", close: true);
                        return;
                    }
                    // A new timer for each read limits silence rather than the whole head, and
                    // covers the wait between requests too.
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
                    idle.CancelAfter(s_idleLimit);
                    int read = await stream.ReadAsync(head.AsMemory(filled, MaxHeadBytes - filled), idle.Token);
                    if (read == 0) return;
                    filled += read;
                }
                // For "GET / HTTP/1.1" without headers, end is 14 and consumed is 18, just past
                // the blank line.
                int consumed = end + 4;
                if (!HttpRequestHead.TryParse(head.AsSpan(0, end), out var request))
                {
                    await WriteStatusAsync(stream, 400, "Bad Request", close: true);
                    return;
                }
                byte[]? body = null;
                if (request.HasBody)
                {
                    // Only the echo endpoint takes a body; any other request with one is answered and the connection closed.
                    if (request.Method != "POST" || request.Path != "/echo" || request.ContentLength is not long length)
                    {
                        // The body stays unread and would be parsed as the next request's head, so
                        // the connection cannot be kept.
                        await AnswerAsync(stream, request with { KeepAlive = false }, null);
                        return;
                    }
                    if (length > MaxEchoBytes)
                    {
                        await WriteStatusAsync(stream, 413, "Content Too Large", close: true);
                        return;
                    }
                    body = new byte[length];
                    // Part of the body may have arrived with the head: with filled 24, consumed 18
                    // and a 10-byte body, 6 bytes are copied and 4 read from the stream. Bytes
                    // beyond the body stay in the buffer for the next request.
                    int have = Math.Min(filled - consumed, body.Length);
                    head.AsSpan(consumed, have).CopyTo(body);
                    consumed += have;
                    if (have < body.Length) await stream.ReadExactlyAsync(body.AsMemory(have), _stopping.Token);
                }
                await AnswerAsync(stream, request, body);
                if (!request.KeepAlive) return;
                // Moves the start of a following request to the front; CopyTo handles the overlap.
                // With nothing left over, filled becomes 0.
                head.AsSpan(consumed, filled - consumed).CopyTo(head);
                filled -= consumed;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away, sent nothing for too long, or the server is stopping.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(head);
            _connections.TryRemove(client, out _);
            // The stream has normally closed the socket already; a second Dispose does no harm and
            // covers a failure to create the stream.
            client.Dispose();
        }
    }

    /// <summary>
    /// Writes one answer. It only announces a close in the headers; the caller closes the
    /// connection by returning.
    /// </summary>
    private async Task AnswerAsync(NetworkStream stream, HttpRequestHead request, byte[]? body)
    {
        bool close = !request.KeepAlive;
        if (request.Path == "/echo")
        {
            if (request.Method != "POST")
            {
                await WriteStatusAsync(stream, 405, "Method Not Allowed", close);
                return;
            }
            body ??= [];
            string type = request.ContentType ?? "application/octet-stream";
            await WriteHeadAsync(stream, 200, "OK", body.Length, type, close, $"X-Received-Content-Type: {request.ContentType}\r\n");
            await stream.WriteAsync(body, _stopping.Token);
            return;
        }
        if (request.Method is not ("GET" or "HEAD"))
        {
            await WriteStatusAsync(stream, 405, "Method Not Allowed", close);
            return;
        }
        if (FileOf(request.Path) is not { } path)
        {
            await WriteStatusAsync(stream, 404, "Not Found", close);
            return;
        }
        FileStream file;
        try
        {
            // A file that vanished since FileOf looked becomes a 404 here. A bufferSize of 1 turns
            // off FileStream's own buffer, which CopyAsync's large reads do not need.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await WriteStatusAsync(stream, 404, "Not Found", close);
            return;
        }
        await using (file)
        {
            long length = file.Length;
            var modified = File.GetLastWriteTimeUtc(path);
            string tag = $"\"{length:x}-{modified.Ticks:x}\"";
            string validators = $"Accept-Ranges: bytes\r\nETag: {tag}\r\nLast-Modified: {modified.ToString("R", CultureInfo.InvariantCulture)}\r\n";
            // A client resuming a download sends the tag it saw in If-Range. If the file has
            // changed since, the range is dropped and the whole file sent, so parts of two
            // versions are never joined.
            string? range = request.IfRange is null || request.IfRange == tag ? request.Range : null;
            switch (ByteRange.Of(range, length))
            {
                case { Satisfiable: false }:
                    await WriteHeadAsync(stream, 416, "Range Not Satisfiable", 0, null, close, $"Content-Range: bytes */{length}\r\n");
                    return;
                case { Satisfiable: true } part:
                    // Last is inclusive: the second hundred bytes of a 1000-byte file go out as
                    // "bytes 100-199/1000". HEAD gets the same headers without the bytes.
                    await WriteHeadAsync(stream, 206, "Partial Content", part.Length, ContentTypeOf(path), close,
                        validators + $"Content-Range: bytes {part.First}-{part.Last}/{length}\r\n");
                    if (request.Method == "GET") await CopyAsync(file, part.First, part.Length, stream);
                    return;
                default:
                    await WriteHeadAsync(stream, 200, "OK", length, ContentTypeOf(path), close, validators);
                    if (request.Method == "GET") await CopyAsync(file, 0, length, stream);
                    return;
            }
        }
    }

    /// <summary>The file below the root that <paramref name="path"/> names, or null: outside it, a dot-named part, a folder, or missing.</summary>
    private string? FileOf(string path)
    {
        string relative;
        try
        {
            // Decoding comes before the checks, so "%2e%2e/x" is seen as "../x" and refused for
            // its leading dot.
            relative = Uri.UnescapeDataString(path).TrimStart('/');
        }
        catch (UriFormatException)
        {
            return null;
        }
        // A backslash separates folders on Windows but would slip past the split on '/'; a NUL
        // would make GetFullPath throw.
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0')) return null;
        foreach (string part in relative.Split('/'))
            if (part.Length == 0 || part[0] == '.') return null;
        // Join, unlike Combine, never lets a rooted second part replace the root.
        string full = Path.GetFullPath(Path.Join(_root, relative));
        return full.StartsWith(_root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };

    private async Task CopyAsync(FileStream file, long first, long length, NetworkStream stream)
    {
        file.Position = first;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            for (long left = length; left > 0;)
            {
                // The head has already promised length bytes, so reads are capped at what is left:
                // with a 65,536-byte buffer, 100,000 bytes go as 65,536 and 34,464 when reads come
                // back full.
                int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _stopping.Token);
                // Too late for an error status: the exception reaches ServeConnectionAsync, which
                // closes the connection, so the client sees a short body.
                if (read == 0) throw new IOException("the file became shorter while it was sent");
                await stream.WriteAsync(buffer.AsMemory(0, read), _stopping.Token);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The explicit zero length tells a client on a kept connection that no body follows.
    /// </summary>
    private Task WriteStatusAsync(NetworkStream stream, int status, string reason, bool close) =>
        WriteHeadAsync(stream, status, reason, 0, null, close, "");

    /// <summary>
    /// The extra text must be empty or whole header lines, each ending in CRLF, because it is
    /// inserted as it stands.
    /// </summary>
    private async Task WriteHeadAsync(NetworkStream stream, int status, string reason, long contentLength, string? contentType, bool close, string extra)
    {
        var head = new StringBuilder(256)
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\nContent-Length: {contentLength}\r\n");
        if (contentType is not null) head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        head.Append(extra);
        if (close) head.Append("Connection: close\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stopping.Token);
    }

    /// <summary>Stops taking connections and closes the open ones.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Cancelling first lets the accept loop see the stop when its accept fails, instead of
        // trying again. The source is disposed only after that loop has ended, since the loop
        // reads its token; the connection tasks are not awaited.
        await _stopping.CancelAsync();
        _listener.Dispose();
        foreach (var connection in _connections.Keys) connection.Dispose();
        await _accepting;
        _stopping.Dispose();
    }
}
