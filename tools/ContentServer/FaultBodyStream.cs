/*
 * Passes a response body on to the real stream while it slows, cuts, resets, stalls, trickles or
 * corrupts it at set byte positions. The array overloads of WriteAsync and Write lead to the one
 * WriteAsync that does the work, splitting each buffer at the next limit. Positions count the body
 * bytes passed on so far over all writes, so one instance serves one response, with its writes
 * made one after another.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// The response body seen through the injected faults: a bandwidth limit, a body that
/// ends early, a connection reset, a stall or a trickle after a number of bytes, a wrong byte.
/// </summary>
internal sealed class FaultBodyStream : Stream
{
    private readonly Stream _inner;
    private readonly HttpContext _context;
    private readonly long _bytesPerSecond;
    private readonly long _cutAfter;
    private readonly long _resetAfter;
    private readonly long _stallAfter;
    private readonly long _trickleAfter;
    private readonly int _trickleIntervalMs;
    private readonly long _corruptAt;
    private readonly Stopwatch _clock = new();
    private long _written;

    private readonly CancellationToken _stallEnd;

    private readonly Action<long> _sent;

    public FaultBodyStream(Stream inner, HttpContext context, AppliedFault fault, Action<long> sent, CancellationToken stallEnd)
    {
        _sent = sent;
        _stallEnd = stallEnd;
        _inner = inner;
        _context = context;
        _bytesPerSecond = fault.BytesPerSecond is > 0 ? fault.BytesPerSecond.Value : 0;
        // For the limits from here to the trickle, long.MaxValue means "not set": the count of
        // written bytes does not get that far, so WriteAsync needs no separate test for an absent
        // fault.
        _cutAfter = fault.CutAfterBytes is >= 0 ? fault.CutAfterBytes.Value : long.MaxValue;
        _resetAfter = fault.ResetAfterBytes is >= 0 ? fault.ResetAfterBytes.Value : long.MaxValue;
        _stallAfter = fault.StallAfterBytes is >= 0 ? fault.StallAfterBytes.Value : long.MaxValue;
        _trickleAfter = fault.TrickleAfterBytes is >= 0 ? fault.TrickleAfterBytes.Value : long.MaxValue;
        _trickleIntervalMs = Math.Max(1, fault.TrickleIntervalMs);
        _corruptAt = fault.CorruptByteAt is >= 0 ? fault.CorruptByteAt.Value : -1;
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!_clock.IsRunning) _clock.Start();
        // Pieces of a twentieth of a second keep a limited stream smooth.
        int piece = _bytesPerSecond > 0 ? (int)Math.Clamp(_bytesPerSecond / 20, 1, 64 * 1024) : buffer.Length;
        while (buffer.Length > 0)
        {
            if (_written >= _resetAfter)
            {
                await ResetAsync(cancellationToken);
            }
            if (_written >= _cutAfter) return; // swallow the rest; the response ends short
            if (_written >= _stallAfter)
            {
                await _inner.FlushAsync(cancellationToken);
                // This delay ends only by cancellation, which throws, so nothing below runs after
                // a stall.
                await Task.Delay(Timeout.Infinite, _stallEnd);
            }

            // The distance to the nearest limit. It is above zero, because the checks above do not
            // let a limit already reached get here, so each pass sends at least one byte. With a
            // cut after 10 bytes and a first buffer of 16, this pass sends 10 and the next one
            // drops the other 6.
            long allowed = Math.Min(Math.Min(_cutAfter, _resetAfter), _stallAfter) - _written;
            bool trickling = _written >= _trickleAfter;
            if (!trickling) allowed = Math.Min(allowed, _trickleAfter - _written);
            int n = (int)Math.Min(Math.Min(buffer.Length, trickling ? 1 : piece), allowed);
            if (trickling)
            {
                await _inner.FlushAsync(cancellationToken);
                await Task.Delay(_trickleIntervalMs, _stallEnd);
            }
            // The position is turned into an index in this piece: position 10 with 8 bytes written
            // and a piece of 5 is index 2. The change is made in a copy, as the buffer belongs to
            // the caller.
            if (_corruptAt >= _written && _corruptAt < _written + n)
            {
                byte[] copy = buffer[..n].ToArray();
                copy[_corruptAt - _written] ^= 0xFF;
                await _inner.WriteAsync(copy, cancellationToken);
            }
            else await _inner.WriteAsync(buffer[..n], cancellationToken);
            _written += n;
            _sent(n);
            buffer = buffer[n..];

            if (_bytesPerSecond > 0)
            {
                await _inner.FlushAsync(cancellationToken);
                // Paced against the total since the first write, so small timing errors do not add
                // up. At 100000 bytes per second a piece is 5000 bytes, due at 50 ms; if 20 ms
                // have passed, it waits 30.
                long dueMs = _written * 1000 / _bytesPerSecond;
                long waitMs = dueMs - _clock.ElapsedMilliseconds;
                if (waitMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(waitMs), cancellationToken);
            }
        }
        // Checked again for a limit met by the last byte of this write. A 100-byte body with a
        // reset after 100 leaves the loop with an empty buffer, and without this it would end as a
        // normal response.
        if (_written >= _resetAfter)
        {
            await ResetAsync(cancellationToken);
        }
        if (_written >= _stallAfter)
        {
            await _inner.FlushAsync(cancellationToken);
            await Task.Delay(Timeout.Infinite, _stallEnd);
        }
    }

    // A reset drops what the client has not read yet, so give it a moment to take the bytes sent.
    private async Task ResetAsync(CancellationToken cancellationToken)
    {
        await _inner.FlushAsync(cancellationToken);
        await Task.Delay(100, cancellationToken);
        _context.Abort();
        // The exception stops the code that is writing the body, which would otherwise go on after
        // the abort.
        throw new IOException("Connection reset by fault injection.");
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks on the asynchronous path, so synchronous writers meet the same faults.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
    public override void Flush() => _inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
