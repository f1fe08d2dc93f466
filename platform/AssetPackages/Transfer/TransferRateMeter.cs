namespace AssetPackages.Transfer;

/// <summary>
/// The transfer rate of a download, averaged over the last few seconds so the shown figure does not jump, and the
/// time left at that rate. Not estimable (null) until a second of transfer has been seen; paused time does not count.
/// Fed from the main thread.
/// </summary>
public sealed class TransferRateMeter
{
    /// <summary>The span the rate is averaged over.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(5);

    /// <summary>The shortest span of samples that gives an estimate.</summary>
    public static readonly TimeSpan MinimumSpan = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan s_sampleSpacing = TimeSpan.FromMilliseconds(100);

    private readonly TimeProvider _time;
    // Oldest first; a few dozen at most (one per spacing over the window).
    private readonly List<(long Timestamp, long Bytes)> _samples = new();
    private long _lastTimestamp;
    private long _lastBytes;
    private bool _hasLast;

    public TransferRateMeter(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Bytes per second over the window, or null while it cannot be estimated.</summary>
    public double? BytesPerSecond { get; private set; }

    /// <summary>Notes the bytes transferred so far (a running total that only grows, except after <see cref="Restart"/>).</summary>
    public void Sample(long bytes)
    {
        long now = _time.GetTimestamp();
        if (_hasLast && bytes >= _lastBytes && _time.GetElapsedTime(_lastTimestamp, now) < s_sampleSpacing)
        {
            Estimate(now, bytes);
            return;
        }
        if (_hasLast && bytes < _lastBytes) _samples.Clear();
        _samples.Add((now, bytes));
        _lastTimestamp = now;
        _lastBytes = bytes;
        _hasLast = true;
        // Keep one sample older than the window so the window is covered in full.
        while (_samples.Count > 2 && _time.GetElapsedTime(_samples[1].Timestamp, now) >= Window) _samples.RemoveAt(0);
        Estimate(now, bytes);
    }

    /// <summary>Forgets every sample (after a pause the rate is measured afresh).</summary>
    public void Restart()
    {
        _samples.Clear();
        _hasLast = false;
        BytesPerSecond = null;
    }

    /// <summary>The time the <paramref name="remainingBytes"/> take at the current rate, or null while it cannot be estimated.</summary>
    public TimeSpan? TimeLeft(long remainingBytes)
    {
        if (remainingBytes <= 0) return TimeSpan.Zero;
        if (BytesPerSecond is not double rate || rate <= 0) return null;
        double seconds = remainingBytes / rate;
        return seconds > TimeSpan.MaxValue.TotalSeconds / 2 ? null : TimeSpan.FromSeconds(Math.Ceiling(seconds));
    }

    private void Estimate(long now, long bytes)
    {
        var (firstTime, firstBytes) = _samples[0];
        var span = _time.GetElapsedTime(firstTime, now);
        if (span < MinimumSpan)
        {
            // The first second gives no figure; later the average goes on over what there is.
            if (BytesPerSecond is null) return;
        }
        if (span <= TimeSpan.Zero) return;
        BytesPerSecond = (bytes - firstBytes) / span.TotalSeconds;
    }
}
