namespace AssetPackages.Transfer;

/// <summary>
/// A token bucket that every body read of a package's transfers goes through, so a rate limit holds across all
/// concurrent transfers together. <see cref="BytesPerSecond"/> 0 means no limit; it can change while transfers run
/// (waiting transfers are woken and go on at the new rate). Thread-safe.
/// </summary>
public sealed class TransferThrottle
{
    /// <summary>The smallest limit that is accepted: below it one buffer would take longer than a stall time-out.</summary>
    public const long MinimumBytesPerSecond = 1024;

    /// <summary>Seconds of transfer the bucket holds when full: the largest burst above the rate.</summary>
    private const double BurstSeconds = 0.25;

    /// <summary>A waiting read asks for at least this share of a second's bytes, so waits are not one byte long.</summary>
    private const double SliceSeconds = 0.05;

    private readonly object _lock = new();
    private readonly TimeProvider _time;
    private long _bytesPerSecond;
    private double _tokens;
    private long _lastRefill;
    private TaskCompletionSource _changed = NewSignal();

    public TransferThrottle(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _lastRefill = _time.GetTimestamp();
    }

    /// <summary>The limit in bytes per second, 0 for none. Values from 1 to <see cref="MinimumBytesPerSecond"/> - 1 are refused.</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref _bytesPerSecond);
        set
        {
            if (Check(value) is { } problem) throw new ArgumentOutOfRangeException(nameof(value), value, problem);
            TaskCompletionSource woken;
            lock (_lock)
            {
                if (value == _bytesPerSecond) return;
                Refill();
                Interlocked.Exchange(ref _bytesPerSecond, value);
                // A new limit starts with an empty bucket so a lowered limit takes hold at once.
                _tokens = 0;
                woken = _changed;
                _changed = NewSignal();
            }
            woken.TrySetResult();
        }
    }

    /// <summary>Null when <paramref name="bytesPerSecond"/> is a usable limit, else why not.</summary>
    public static string? Check(long bytesPerSecond) => bytesPerSecond switch
    {
        < 0 => $"a download rate limit cannot be negative ({bytesPerSecond})",
        > 0 and < MinimumBytesPerSecond => $"a download rate limit must be 0 (none) or at least {MinimumBytesPerSecond} bytes per second, not {bytesPerSecond}",
        _ => null,
    };

    /// <summary>
    /// Waits until at least one byte may be read and returns how many (from 1 to <paramref name="wanted"/>);
    /// without a limit it returns <paramref name="wanted"/> at once. Bytes granted but not read go back through
    /// <see cref="Return"/>.
    /// </summary>
    public async ValueTask<int> AcquireAsync(int wanted, CancellationToken cancellation)
    {
        if (wanted <= 0) return 0;
        if (Interlocked.Read(ref _bytesPerSecond) == 0) return wanted;
        while (true)
        {
            int granted = TryAcquire(wanted, out var wait, out var changed);
            if (granted > 0) return granted;
            cancellation.ThrowIfCancellationRequested();
            using var delayEnd = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            var delay = Task.Delay(wait, _time, delayEnd.Token);
            await Task.WhenAny(delay, changed).ConfigureAwait(false);
            await delayEnd.CancelAsync().ConfigureAwait(false);
            cancellation.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// The bytes that may be read now (up to <paramref name="wanted"/>), or 0 and how long to wait for them;
    /// <paramref name="changed"/> completes when the limit changes meanwhile.
    /// </summary>
    internal int TryAcquire(int wanted, out TimeSpan wait, out Task changed)
    {
        lock (_lock)
        {
            changed = _changed.Task;
            wait = TimeSpan.Zero;
            long rate = _bytesPerSecond;
            if (rate == 0) return wanted;
            Refill();
            double capacity = Capacity(rate);
            double slice = Math.Min(Math.Min(wanted, capacity), Math.Max(1, rate * SliceSeconds));
            if (_tokens >= slice || _tokens >= wanted)
            {
                int granted = (int)Math.Min(wanted, Math.Floor(_tokens));
                _tokens -= granted;
                return granted;
            }
            // Whole milliseconds, rounded up, so the wait always yields the slice (and never spins on a zero wait).
            wait = TimeSpan.FromMilliseconds(Math.Ceiling((slice - _tokens) * 1000 / rate));
            return 0;
        }
    }

    /// <summary>Gives back bytes that <see cref="AcquireAsync"/> granted but the read did not use.</summary>
    public void Return(int unused)
    {
        if (unused <= 0) return;
        lock (_lock)
        {
            if (_bytesPerSecond == 0) return;
            _tokens = Math.Min(Capacity(_bytesPerSecond), _tokens + unused);
        }
    }

    private static double Capacity(long rate) => Math.Max(MinimumBytesPerSecond * BurstSeconds, rate * BurstSeconds);

    private void Refill()
    {
        long now = _time.GetTimestamp();
        long rate = _bytesPerSecond;
        if (rate > 0)
        {
            double seconds = _time.GetElapsedTime(_lastRefill, now).TotalSeconds;
            _tokens = Math.Min(Capacity(rate), _tokens + seconds * rate);
        }
        _lastRefill = now;
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
