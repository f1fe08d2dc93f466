using System.Net;
using System.Net.Http.Headers;

namespace AssetPackages.Transfer;

/// <summary>
/// The bytes <c>first..last</c> of a chunk pack, one range request after another, each the range given for the position
/// reached: an aligned block asked whole (<see cref="RangePlan"/>; the bytes before the position read and dropped) or
/// the bytes asked exactly. Reads stop at <c>last</c>; the rest of a block's answer is left.
/// Each answer must be the 206 of exactly its range (a block shorter only where the file ends); a 200 means the
/// server does not serve ranges at all.
/// </summary>
internal sealed class BlockRangeStream : Stream
{
    private readonly string _url;
    private long _last;
    private readonly Func<long, long, (long From, long To)> _requestFor;
    private long _position;
    private HttpResponseMessage? _response;
    private Stream? _body;
    private long _blockEnd;

    /// <param name="requestFor">The range to ask for the bytes from a position up to <c>last</c> (it holds the position).</param>
    public BlockRangeStream(string url, long first, long last, Func<long, long, (long From, long To)> requestFor)
    {
        _url = url;
        _position = first;
        _last = last;
        _requestFor = requestFor;
    }

    /// <summary>
    /// Lets the reads go on to the end of the answer in hand (the rest of a block asked whole), so it is read whole: an
    /// edge sees the transfer complete, and the connection is kept.
    /// </summary>
    public void ReadToAnswerEnd()
    {
        if (_body is not null) _last = _blockEnd;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_position > _last || buffer.IsEmpty) return 0;
        if (_body is null) await OpenBlockAsync(cancellationToken).ConfigureAwait(false);
        int wanted = (int)Math.Min(buffer.Length, Math.Min(_blockEnd, _last) - _position + 1);
        int read = await _body!.ReadAsync(buffer[..wanted], cancellationToken).ConfigureAwait(false);
        if (read == 0) throw new DownloadAttemptException($"{_url} ended before byte {_position} of the range up to {_blockEnd}");
        _position += read;
        if (_position > _blockEnd) CloseBlock();
        return read;
    }

    /// <summary>Asks for the range that holds the current position and reads up to the position.</summary>
    private async Task OpenBlockAsync(CancellationToken cancellation)
    {
        var (start, end) = _requestFor(_position, _last);
        if (start > _position || end < _position) throw new InvalidOperationException($"the range {start}-{end} does not hold byte {_position}");
        using var request = PackageHttp.NewGet(_url);
        request.Headers.Range = new RangeHeaderValue(start, end);
        _response = await PackageHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        if (_response.StatusCode == HttpStatusCode.OK)
            throw new RangesIgnoredException($"{_url} answered bytes {start}-{end} with the whole file (HTTP 200): the server does not serve ranges");
        if (_response.StatusCode != HttpStatusCode.PartialContent)
            throw new DownloadAttemptException($"{_url} answered bytes {start}-{end} with HTTP {(int)_response.StatusCode} {_response.ReasonPhrase}, not 206");
        // The block as asked, or cut short by the end of the file, and reaching at least as far as needed.
        if (_response.Content.Headers.ContentRange is not { From: long from, To: long to, Length: long length }
            || from != start || !(to == end || (to < end && to == length - 1)) || to < Math.Min(end, _last))
            throw new DownloadAttemptException($"{_url} answered bytes {start}-{end} with the range {_response.Content.Headers.ContentRange}");
        _blockEnd = to;
        _body = await _response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        // The bytes of the block before the position are read and dropped.
        long skip = _position - start;
        if (skip == 0) return;
        byte[] scratch = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Min(skip, 64 * 1024));
        try
        {
            while (skip > 0)
            {
                int read = await _body.ReadAsync(scratch.AsMemory(0, (int)Math.Min(skip, scratch.Length)), cancellation).ConfigureAwait(false);
                if (read == 0) throw new DownloadAttemptException($"{_url} ended inside bytes {start}-{end}");
                skip -= read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private void CloseBlock()
    {
        _body?.Dispose();
        _response?.Dispose();
        (_body, _response) = (null, null);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) CloseBlock();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_body is not null) await _body.DisposeAsync().ConfigureAwait(false);
        CloseBlock();
        await base.DisposeAsync().ConfigureAwait(false);
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
