namespace ContentServer;

/// <summary>
/// One fault to inject into the answers for the paths that match <see cref="Path"/>.
/// Every field left null injects nothing. When several rules match a request, each
/// field is taken from the first matching rule that sets it.
/// </summary>
public sealed record FaultRule
{
    /// <summary>Path pattern of the request (leading "/" included): "*" matches any run of characters, "/" too; "?" one character. Null matches every path.</summary>
    public string? Path { get; init; }

    /// <summary>Answer every matching request with this status and no file.</summary>
    public int? Status { get; init; }

    /// <summary>Share of matching requests (0 to 1) answered with <see cref="FailureStatus"/>, drawn from a random sequence seeded with <see cref="Seed"/>.</summary>
    public double? FailureRate { get; init; }

    /// <summary>Status of the requests that <see cref="FailureRate"/> fails; 500 when unset.</summary>
    public int? FailureStatus { get; init; }

    /// <summary>Seed of the failure-rate sequence, so a test sees the same failures on every run.</summary>
    public int? Seed { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public int? LatencyMs { get; init; }

    /// <summary>Send each response body at no more than this many bytes per second.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>Send this many body bytes, then end the response cleanly (no Content-Length, so the client sees a complete but short body).</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Send this many body bytes, then reset the connection.</summary>
    public long? ResetAfterBytes { get; init; }

    /// <summary>Send this many body bytes, then send nothing more until the client gives up (or the server stops).</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>
    /// Answer 200 with a body that never ends: this text repeated for ever, without a length (paced by
    /// <see cref="BytesPerSecond"/> when that is set). Stops when the client goes away.
    /// </summary>
    public string? EndlessBody { get; init; }

    /// <summary>
    /// Answer 200 with a decompression bomb: a body of <see cref="BombExpandedBytes"/> spaces, sent compressed with
    /// this Content-Encoding ("gzip", "br" or "deflate"), so a few bytes on the wire grow without bound in the client.
    /// </summary>
    public string? BombEncoding { get; init; }

    /// <summary>Size of the bomb's body after decompression; 1 GiB when unset.</summary>
    public long? BombExpandedBytes { get; init; }

    /// <summary>Send this many body bytes at full speed, then one byte every <see cref="TrickleIntervalMs"/>: a transfer that never stalls and never ends.</summary>
    public long? TrickleAfterBytes { get; init; }

    /// <summary>Pause between the bytes of a trickle; 1000 ms when unset.</summary>
    public int? TrickleIntervalMs { get; init; }

    /// <summary>Answer every range request with 416 (range not satisfiable), as a server does whose file changed under the client.</summary>
    public bool? RefuseRanges { get; init; }

    /// <summary>Answer a range request with 206 and a range that starts this many bytes after the one asked for (before it when negative).</summary>
    public long? ShiftRangeBy { get; init; }

    /// <summary>
    /// Serve another folder's files: the first <see cref="RewritePathFrom"/> in the request path is replaced by
    /// <see cref="RewritePathTo"/> before the file is looked up (for example "/CDN/PC/" by "/CDN/WebGL/"), as a
    /// mixed-up mirror or a man in the middle does.
    /// </summary>
    public string? RewritePathFrom { get; init; }

    /// <summary>What replaces <see cref="RewritePathFrom"/>.</summary>
    public string? RewritePathTo { get; init; }

    /// <summary>Flip every bit of the body byte at this position (0 the first): an answer with wrong bytes.</summary>
    public long? CorruptByteAt { get; init; }

    /// <summary>Answer a range request with the whole file and status 200, as a server that ignores ranges.</summary>
    public bool? IgnoreRange { get; init; }
}
