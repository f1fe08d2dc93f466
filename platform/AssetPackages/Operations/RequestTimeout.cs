namespace AssetPackages.Operations;

/// <summary>The time-out of an operation's background request: on its package's clock, released after the request ends.</summary>
internal static class RequestTimeout
{
    /// <summary>A source that cancels after <paramref name="seconds"/> (never when 0 or less).</summary>
    public static CancellationTokenSource Start(int seconds, TimeProvider time)
    {
        var source = new CancellationTokenSource(Timeout.InfiniteTimeSpan, time);
        if (seconds > 0) source.CancelAfter(TimeSpan.FromSeconds(seconds));
        return source;
    }

    /// <summary>Disposes <paramref name="source"/> once <paramref name="work"/> (which may still use its token) has ended.</summary>
    public static void Release(ref CancellationTokenSource? source, Task? work)
    {
        var taken = Interlocked.Exchange(ref source, null);
        if (taken is null) return;
        if (work is null || work.IsCompleted) taken.Dispose();
        else work.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), taken, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
