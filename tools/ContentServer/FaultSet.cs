/*
 * Combines the fault rules that match a request's path into a single AppliedFault. For walks the
 * rules in their given order, and the first matching rule that sets a field keeps it; the two
 * range flags differ, since any matching rule can turn them on. Rules and random generators sit in
 * two arrays paired by index, and the generators are the only state that changes between requests.
 */
namespace ContentServer;

/// <summary>The injected faults in force, and the seeded random sequence of each failure-rate rule.</summary>
internal sealed class FaultSet
{
    private readonly FaultRule[] _rules;
    private readonly Random?[] _randoms;

    public FaultSet(IReadOnlyList<FaultRule> rules)
    {
        _rules = [.. rules];
        _randoms = new Random?[_rules.Length];
        for (int i = 0; i < _rules.Length; i++)
        {
            // A slot stays null for a rule without a failure rate. An absent seed counts as 0, so
            // a rerun with the same order of draws gets the same failures.
            if (_rules[i].FailureRate is not null) _randoms[i] = new Random(_rules[i].Seed ?? 0);
        }
    }

    /// <summary>The faults for one request, merged from the rules that match its path.</summary>
    public AppliedFault For(string path)
    {
        var applied = new AppliedFault();
        for (int i = 0; i < _rules.Length; i++)
        {
            var rule = _rules[i];
            if (!PathPattern.Matches(rule.Path, path)) continue;
            if (applied.Status is null && rule.Status is not null) applied.Status = rule.Status;
            // A status already set, by this rule or an earlier one, skips the draw, so such
            // requests don't advance this rule's sequence.
            if (applied.Status is null && rule.FailureRate is double rate && _randoms[i] is { } random)
            {
                double draw;
                // Random is not thread-safe, and requests for the same rule share one instance.
                lock (random) draw = random.NextDouble();
                // Draws lie in [0, 1), so rate 0 never fails and rate 1 always does. With rate
                // 0.25, a draw of 0.10 fails the request and 0.25 passes it on to later rules.
                if (draw < rate) applied.Status = rule.FailureStatus ?? 500;
            }
            if (applied.LatencyMs == 0 && rule.LatencyMs is > 0) applied.LatencyMs = rule.LatencyMs.Value;
            applied.BytesPerSecond ??= rule.BytesPerSecond;
            applied.CutAfterBytes ??= rule.CutAfterBytes;
            applied.ResetAfterBytes ??= rule.ResetAfterBytes;
            applied.StallAfterBytes ??= rule.StallAfterBytes;
            applied.EndlessBody ??= rule.EndlessBody;
            if (applied.BombEncoding is null && rule.BombEncoding is not null)
            {
                // Encoding and size come from the same rule; the size falls back to 1L << 30,
                // which is 1,073,741,824 bytes.
                applied.BombEncoding = rule.BombEncoding;
                applied.BombExpandedBytes = rule.BombExpandedBytes ?? 1L << 30;
            }
            if (applied.TrickleAfterBytes is null && rule.TrickleAfterBytes is not null)
            {
                applied.TrickleAfterBytes = rule.TrickleAfterBytes;
                applied.TrickleIntervalMs = rule.TrickleIntervalMs ?? 1000;
            }
            applied.RefuseRanges |= rule.RefuseRanges == true;
            applied.ShiftRangeBy ??= rule.ShiftRangeBy;
            // An empty RewritePathFrom counts as unset, leaving the pair to a later rule.
            if (applied.RewritePathFrom is null && rule.RewritePathFrom is { Length: > 0 })
            {
                applied.RewritePathFrom = rule.RewritePathFrom;
                applied.RewritePathTo = rule.RewritePathTo ?? "";
            }
            applied.CorruptByteAt ??= rule.CorruptByteAt;
            applied.IgnoreRange |= rule.IgnoreRange == true;
        }
        return applied;
    }
}

/// <summary>The faults applied to one request.</summary>
internal struct AppliedFault
{
    public int? Status;
    public int LatencyMs;
    public long? BytesPerSecond;
    public long? CutAfterBytes;
    public long? ResetAfterBytes;
    public long? StallAfterBytes;
    public string? EndlessBody;
    public string? BombEncoding;
    public long BombExpandedBytes;
    public long? TrickleAfterBytes;
    public int TrickleIntervalMs;
    public bool RefuseRanges;
    public long? ShiftRangeBy;
    public string? RewritePathFrom;
    public string? RewritePathTo;

    public long? CorruptByteAt;
    public bool IgnoreRange;

    public readonly bool TouchesBody => BytesPerSecond is not null || CutAfterBytes is not null || ResetAfterBytes is not null
        || StallAfterBytes is not null || TrickleAfterBytes is not null || CorruptByteAt is not null;

    /// <summary>Waits of this fault that end only when the client goes away or the server stops.</summary>
    public readonly bool WaitsForTheClient => LatencyMs > 0 || StallAfterBytes is not null || TrickleAfterBytes is not null || EndlessBody is not null;
}
