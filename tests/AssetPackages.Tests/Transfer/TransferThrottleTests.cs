using Microsoft.Extensions.Time.Testing;
using AssetPackages.Transfer;

namespace AssetPackages.Tests.Transfer;

public sealed class TransferThrottleTests
{
    private const int Chunk = 256 * 1024;

    [Theory]
    [InlineData(4096L)]
    [InlineData(1_000_000L)]
    [InlineData(10_000_000L)]
    [InlineData(100_000_000L)]
    public void ConcurrentReadersTogetherGetTheRateWithinTenPercentOverFiveSeconds(long rate)
    {
        // Four readers on the bucket's own clock, each asking again as soon as it may: when refused, it comes back
        // after the wait it was told.
        var time = new FakeTimeProvider();
        var throttle = new TransferThrottle(time) { BytesPerSecond = rate };
        var start = time.GetUtcNow();
        var due = Enumerable.Repeat(start, 4).ToArray();
        long granted = 0;
        while (true)
        {
            // A granted reader keeps its due time, so it is picked again at once until it is
            // refused and its due time moves on by the wait.
            int next = Array.IndexOf(due, due.Min());
            // The picked reader has the smallest due time, so once it reaches five seconds the
            // others have too.
            if (due[next] - start >= TimeSpan.FromSeconds(5)) break;
            if (due[next] > time.GetUtcNow()) time.Advance(due[next] - time.GetUtcNow());
            int got = throttle.TryAcquire(Chunk, out var wait, out _);
            granted += got;
            if (got == 0) due[next] = time.GetUtcNow() + wait;
            // Never more than the rate allows plus the bucket's burst.
            double elapsed = (time.GetUtcNow() - start).TotalSeconds;
            Assert.True(granted <= rate * elapsed + rate / 4.0 + 1024, $"{granted} bytes after {elapsed} s");
        }
        double expected = rate * 5.0;
        Assert.InRange(granted, expected * 0.9, expected * 1.1);
    }

    [Fact]
    public async Task ChangingTheLimitWakesWaitingReadersAndUnusedBytesGoBack()
    {
        var time = new FakeTimeProvider();
        var throttle = new TransferThrottle(time) { BytesPerSecond = 1024 };
        var waiting = throttle.AcquireAsync(Chunk, CancellationToken.None).AsTask();
        // Nothing but the clock or a new limit can let it go, and the fake clock stands still.
        Assert.False(waiting.IsCompleted);
        throttle.BytesPerSecond = 0;
        Assert.Equal(Chunk, await waiting.WaitAsync(TimeSpan.FromSeconds(5)));

        throttle.BytesPerSecond = 10_000;
        time.Advance(TimeSpan.FromSeconds(1));
        int first = await throttle.AcquireAsync(Chunk, CancellationToken.None);
        Assert.Equal(2500, first); // a quarter second's worth: the bucket's size
        throttle.Return(1000);
        Assert.Equal(1000, await throttle.AcquireAsync(Chunk, CancellationToken.None));

        using var cancel = new CancellationTokenSource();
        var cancelled = throttle.AcquireAsync(Chunk, cancel.Token).AsTask();
        cancel.Cancel();
        time.Advance(TimeSpan.FromMilliseconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [InlineData(0L, true)]
    [InlineData(1024L, true)]
    [InlineData(1L, false)]
    [InlineData(1023L, false)]
    [InlineData(-1L, false)]
    public void OnlyNoLimitOrAUsableLimitIsAccepted(long rate, bool accepted)
    {
        // Check returns null for an accepted rate, and the setter has to agree with it.
        Assert.Equal(accepted, TransferThrottle.Check(rate) is null);
        var throttle = new TransferThrottle();
        if (accepted) throttle.BytesPerSecond = rate;
        else Assert.Throws<ArgumentOutOfRangeException>(() => throttle.BytesPerSecond = rate);
    }
}
