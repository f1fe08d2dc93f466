using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP transfer with the response body kept in memory. Starts at once; the result
/// (status code, body, error text) is published on the thread that started it when that thread has a
/// synchronization context (the player's main thread), otherwise as soon as the transfer ends.
/// Frame routines can yield it, async code can await it.
/// </summary>
public sealed class HttpRequest : IPendingOperation, IDisposable
{
    private readonly SynchronizationContext? _context;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _abort = new();
    private readonly object _gate = new();
    private List<Action>? _continuations;
    private volatile bool _done;
    private string? _text;

    private HttpRequest(string method, string url, TimeProvider? time)
    {
        Method = method;
        Url = url;
        _context = SynchronizationContext.Current;
        _time = time ?? EnginePlayer.Current?.Time ?? TimeProvider.System;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>True once the result is published; the other members are final from then on.</summary>
    public bool IsDone => _done;

    /// <summary>The response's status code, or 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body (empty when there is none).</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>The response body decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeText(Body);

    /// <summary>
    /// Null on success; otherwise the transfer failure, or the status line ("HTTP/1.1 404 Not Found")
    /// for a status of 400 or above.
    /// </summary>
    public string? Error { get; private set; }

    public bool Succeeded => _done && Error is null;

    /// <summary>The response headers (content headers included), empty until done or when no response arrived.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = s_emptyHeaders;

    private static readonly IReadOnlyDictionary<string, string> s_emptyHeaders = new Dictionary<string, string>();

    /// <summary>
    /// Sends a GET. <paramref name="timeout"/>: give up after that long (none by default), as measured by
    /// <paramref name="time"/>; by default the running player's clock (the system's when none runs).
    /// <paramref name="maxBodyBytes"/>: the largest body taken, counted after decompression; a longer one ends the
    /// request with an error, and no more than that is ever held in memory (no limit by default).
    /// </summary>
    public static HttpRequest Get(string url, TimeSpan? timeout = null, TimeProvider? time = null, long? maxBodyBytes = null)
    {
        var request = new HttpRequest("GET", url, time) { _maxBodyBytes = maxBodyBytes };
        request.Start(null, null, null, timeout);
        return request;
    }

    private long? _maxBodyBytes;

    /// <summary>Sends a POST of <paramref name="body"/> exactly as given, with one header; time-out, clock and body limit as for <see cref="Get"/>.</summary>
    public static HttpRequest Post(string url, string headerName, string headerValue, byte[] body, TimeSpan? timeout = null, TimeProvider? time = null,
        long? maxBodyBytes = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new HttpRequest("POST", url, time) { _maxBodyBytes = maxBodyBytes };
        request.Start(headerName, headerValue, body, timeout);
        return request;
    }

    /// <summary>Stops the transfer; the request then finishes with the error "Request aborted".</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { /* finished and released: nothing to stop */ }
    }

    /// <summary>Releases the request's abort source; a running transfer is stopped first. Done by itself once it finishes.</summary>
    public void Dispose()
    {
        Abort();
        _abort.Dispose();
    }

    public HttpRequestAwaiter GetAwaiter() => new(this);

    /// <summary>Returns this request when it succeeded; raises <see cref="HttpRequestFailedException"/> otherwise.</summary>
    public HttpRequest EnsureSuccess()
    {
        if (!_done) throw new InvalidOperationException("The request has not finished.");
        return Error is null ? this : throw new HttpRequestFailedException(this);
    }

    public override string ToString() => $"{Method} {Url}";

    // Requests that cannot be sent finish at once, on the caller's thread; the others are sent from a worker, so the
    // caller (the main thread, mostly) never waits for the client's set-up or the start of the connection.
    private void Start(string? headerName, string? headerValue, byte[]? body, TimeSpan? timeout)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Apply(0, [], $"Invalid URL: \"{Url}\"", s_emptyHeaders);
            return;
        }
        if (headerName is not null && !IsValidHeader(headerName, headerValue))
        {
            Apply(0, [], $"Invalid request header \"{headerName}\"", s_emptyHeaders);
            return;
        }
        if (timeout is { } t && t <= TimeSpan.Zero)
        {
            Apply(0, [], "Request timeout", s_emptyHeaders);
            return;
        }
        _ = Task.Run(() => RunAsync(uri, headerName, headerValue, body, timeout));
    }

    private async Task RunAsync(Uri uri, string? headerName, string? headerValue, byte[]? body, TimeSpan? timeout)
    {
        using var timer = timeout is { } t ? new CancellationTokenSource(t, _time) : null;
        using var linked = timer is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timer.Token);
        var token = linked?.Token ?? _abort.Token;
        int status = 0;
        byte[] responseBody = [];
        string? error;
        IReadOnlyDictionary<string, string> headers = s_emptyHeaders;
        try
        {
            using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, uri);
            SharedHttp.AcceptCompressed(message);
            if (body is not null)
            {
                var content = new ByteArrayContent(body);
                message.Content = content;
                if (headerName is not null && !message.Headers.TryAddWithoutValidation(headerName, headerValue))
                {
                    content.Headers.Remove(headerName);
                    content.Headers.TryAddWithoutValidation(headerName, headerValue);
                }
            }
            else if (headerName is not null)
            {
                message.Headers.TryAddWithoutValidation(headerName, headerValue);
            }

            var completion = _maxBodyBytes is null ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead;
            using var response = await SharedHttp.Client.SendAsync(message, completion, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            headers = CollectHeaders(response);
            if (_maxBodyBytes is long limit)
            {
                (responseBody, bool whole) = await ReadBoundedAsync(response.Content, limit, token).ConfigureAwait(false);
                error = status >= 400 ? StatusLine(response)
                    : whole ? null
                    : $"Response body larger than {limit} bytes";
            }
            else
            {
                responseBody = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                error = status >= 400 ? StatusLine(response) : null;
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            error = "Request aborted";
        }
        catch (OperationCanceledException) when (timer is not null && timer.IsCancellationRequested)
        {
            error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            error = TransferError(e);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
        {
            error = TransferError(e);
        }
        _abort.Dispose();
        Publish(status, responseBody, error, headers);
    }

    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of the (decompressed) body; false when there is more, in which case
    /// the transfer is dropped there and the bytes read are what is kept.
    /// </summary>
    private static async Task<(byte[] Body, bool Whole)> ReadBoundedAsync(HttpContent content, long limit, CancellationToken token)
    {
        limit = Math.Min(limit, Array.MaxLength);
        if (content.Headers.ContentLength is long declared && declared > limit) return ([], false);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        int first = (int)Math.Min(limit, content.Headers.ContentLength ?? 16 * 1024);
        var buffer = new byte[Math.Max(first, 1)];
        long filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled >= limit)
                {
                    // One more byte tells a body of exactly the limit from a longer one.
                    var probe = new byte[1];
                    return (buffer, await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0);
                }
                Array.Resize(ref buffer, (int)Math.Min(limit, (long)buffer.Length * 2));
            }
            int read = await stream.ReadAsync(buffer.AsMemory((int)filled), token).ConfigureAwait(false);
            if (read == 0) break;
            filled += read;
        }
        if (filled < buffer.Length) Array.Resize(ref buffer, (int)filled);
        return (buffer, true);
    }

    private void Publish(int status, byte[] body, string? error, IReadOnlyDictionary<string, string> headers)
    {
        if (_context is null)
        {
            Apply(status, body, error, headers);
            return;
        }
        _context.Post(static state =>
        {
            var (request, status, body, error, headers) = ((HttpRequest, int, byte[], string?, IReadOnlyDictionary<string, string>))state!;
            request.Apply(status, body, error, headers);
        }, (this, status, body, error, headers));
    }

    private void Apply(int status, byte[] body, string? error, IReadOnlyDictionary<string, string> headers)
    {
        List<Action>? continuations;
        lock (_gate)
        {
            StatusCode = status;
            Body = body;
            Error = error;
            ResponseHeaders = headers;
            _done = true;
            continuations = _continuations;
            _continuations = null;
        }
        if (continuations is null) return;
        foreach (var continuation in continuations)
        {
            try { continuation(); }
            catch (Exception e) { ConsoleLogger.Error(e); }
        }
    }

    internal void AddContinuation(Action continuation)
    {
        lock (_gate)
        {
            if (!_done)
            {
                (_continuations ??= []).Add(continuation);
                return;
            }
        }
        if (_context is not null && SynchronizationContext.Current != _context)
            _context.Post(static c => ((Action)c!)(), continuation);
        else
            continuation();
    }

    private static bool IsValidHeader(string name, string? value)
    {
        if (name.Length == 0) return false;
        foreach (char c in name)
            if (c <= ' ' || c >= 0x7F || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        if (value is null) return true;
        foreach (char c in value)
            if (c == '\r' || c == '\n' || c == '\0') return false;
        return true;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? DefaultReason(response.StatusCode) : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}".TrimEnd();
    }

    private static string DefaultReason(HttpStatusCode code)
    {
        // "NotFound" -> "Not Found"
        string name = code.ToString();
        if (int.TryParse(name, out _)) return string.Empty;
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    private static string TransferError(Exception e)
    {
        string text = e.Message;
        if (e.InnerException is { Message: { Length: > 0 } inner } && !text.Contains(inner, StringComparison.Ordinal))
            text += " (" + inner + ")";
        return text;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var h in source.NonValidated)
                headers[h.Key] = h.Value.ToString();
        }
    }

    private static string DecodeText(byte[] body)
    {
        ReadOnlySpan<byte> bytes = body;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
