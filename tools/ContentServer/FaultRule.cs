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

    /// <summary>Flip every bit of the body byte at this position (0 the first): an answer with wrong bytes.</summary>
    public long? CorruptByteAt { get; init; }

    /// <summary>Answer a range request with the whole file and status 200, as a server that ignores ranges.</summary>
    public bool? IgnoreRange { get; init; }
}
