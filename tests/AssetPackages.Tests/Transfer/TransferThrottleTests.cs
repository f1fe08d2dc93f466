using Microsoft.Extensions.Time.Testing;

namespace AssetPackages.Tests.Transfer;

public sealed class TransferThrottleTests
{
    const int Chunk = 256 * 1024;

    [Theory]
    [InlineData(4096L)]
    [InlineData(1_000_000L)]
    [InlineData(100_000_000L)]
    public async Task ConcurrentReadersTogetherGetTheRateWithinTenPercentOverFiveSeconds(long rate)
    {
        var time = new FakeTimeProvider();
        var throttle = new TransferThrottle(time) { BytesPerSecond = rate };
        var readers = Enumerable.Range(0, 4).Select(_ => throttle.AcquireAsync(Chunk, CancellationToken.None).AsTask()).ToArray();
        long granted = 0;
        var step = TimeSpan.FromMilliseconds(20);
        for (var elapsed = TimeSpan.Zero; elapsed < TimeSpan.FromSeconds(5); elapsed += step)
        {
            time.Advance(step);
            // Readers woken by the step finish on the pool; those not done within a moment are counted at the next step.
            SpinWait.SpinUntil(() => readers.All(r => r.IsCompleted), 1);
            for (int i = 0; i < readers.Length; i++)
            {
                while (readers[i].IsCompleted)
                {
                    granted += await readers[i];
                    readers[i] = throttle.AcquireAsync(Chunk, CancellationToken.None).AsTask();
                }
            }
            // Never more than the rate allows plus the bucket's burst.
            Assert.True(granted <= rate * (elapsed + step).TotalSeconds + rate / 4.0 + 1024, $"{granted} bytes after {elapsed + step}");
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
        await Task.Delay(50);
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
        Assert.Equal(accepted, TransferThrottle.Check(rate) is null);
        var throttle = new TransferThrottle();
        if (accepted) throttle.BytesPerSecond = rate;
        else Assert.Throws<ArgumentOutOfRangeException>(() => throttle.BytesPerSecond = rate);
    }
}
