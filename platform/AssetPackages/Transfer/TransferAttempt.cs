using System.Net.Http.Headers;

namespace AssetPackages.Transfer;

/// <summary>
/// One request of a transfer, as <see cref="AttemptPolicy"/> runs it: it ends on a stop or a pause (<see cref="Held"/>),
/// when nothing arrives for the stall time, or when the body stays below the minimum throughput. Every body read awaits
/// the package's rate limit first; that wait counts neither as a stall nor against the throughput.
/// </summary>
internal sealed class TransferAttempt : IDisposable
{
    private readonly AttemptPolicy _policy;
    private readonly CancellationTokenSource _held;
    private readonly CancellationTokenSource _stallTimer;
    private readonly CancellationTokenSource _stall;
    private ThroughputWindow _window;
    private bool _bodyBegun;
    private long _bodyBytes;

    public TransferAttempt(AttemptPolicy policy, string url, CancellationToken cancellation, CancellationToken running)
    {
        _policy = policy;
        Url = url;
        _held = CancellationTokenSource.CreateLinkedTokenSource(cancellation, running);
        // On the running player's clock; set when the request is sent (a wait for a request slot is no stall) and
        // again at each read.
        _stallTimer = new CancellationTokenSource(Timeout.InfiniteTimeSpan, policy.Time);
        _stall = CancellationTokenSource.CreateLinkedTokenSource(_held.Token, _stallTimer.Token);
    }

    public string Url { get; }

    /// <summary>Cancelled by a stop or a pause.</summary>
    public CancellationToken Held => _held.Token;

    /// <summary>Cancelled by a stop, a pause or a stall.</summary>
    public CancellationToken Stall => _stall.Token;

    /// <summary>Sends a GET of <see cref="Url"/> (of the bytes from <paramref name="from"/> to <paramref name="to"/> when given) and waits for its headers.</summary>
    public async Task<HttpResponseMessage> SendAsync(long? from = null, long? to = null)
    {
        using var request = PackageHttp.NewGet(Url);
        if (from is not null) request.Headers.Range = new RangeHeaderValue(from, to);
        _stallTimer.CancelAfter(_policy.StallTimeout);
        return await PackageHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, Stall).ConfigureAwait(false);
    }

    /// <summary>Reads the next bytes of <paramref name="body"/> into <paramref name="buffer"/>: 0 at its end.</summary>
    /// <exception cref="DownloadAttemptException">The body fell below the minimum throughput.</exception>
    public async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer)
    {
        if (!_bodyBegun)
        {
            _window = new ThroughputWindow(_policy.Minimum, _policy.Time);
            _bodyBegun = true;
        }
        var throttle = _policy.Controls.Throttle;
        int allowed = buffer.Length;
        if (throttle.BytesPerSecond > 0)
        {
            // Waiting for the rate limit is neither a stall nor slowness of the server.
            _stallTimer.CancelAfter(Timeout.InfiniteTimeSpan);
            long waitFrom = _policy.Time.GetTimestamp();
            allowed = await throttle.AcquireAsync(buffer.Length, Held).ConfigureAwait(false);
            _window.Exclude(waitFrom);
        }
        _stallTimer.CancelAfter(_policy.StallTimeout);
        int read = await body.ReadAsync(buffer[..allowed], Stall).ConfigureAwait(false);
        throttle.Return(allowed - read);
        _bodyBytes += read;
        if (read > 0 && _window.IsTooSlow(_bodyBytes))
        {
            var minimum = _policy.Minimum;
            throw new DownloadAttemptException($"the transfer from {Url} stalled: fewer than {minimum.BytesPerWindow} bytes in {minimum.Window.TotalSeconds:0.###} seconds");
        }
        return read;
    }

    public void Dispose()
    {
        _stall.Dispose();
        _stallTimer.Dispose();
        _held.Dispose();
    }
}
