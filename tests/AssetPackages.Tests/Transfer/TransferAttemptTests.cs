using AssetPackages.Tests.Runtime;
using AssetPackages.Transfer;
using Microsoft.Extensions.Time.Testing;

namespace AssetPackages.Tests.Transfer;

/// <summary>One request's clock: waiting for the rate limit is never a stall nor slowness of the server.</summary>
public sealed class TransferAttemptTests
{
    private static TransferAttempt Attempt(FakeTimeProvider time, TransferControls controls, MinimumThroughput minimum = default) =>
        new(new AttemptPolicy(new TestRemote("http://127.0.0.1:9/a", "http://127.0.0.1:9/b"), 0, TimeSpan.FromSeconds(1), time, controls, minimum),
            "http://127.0.0.1:9/a/file", CancellationToken.None, CancellationToken.None);

    [Fact]
    public async Task WaitingForTheRateLimitLongerThanTheStallTimeIsNoStall()
    {
        var time = new FakeTimeProvider();
        using var controls = new TransferControls(time);
        controls.Throttle.BytesPerSecond = TransferThrottle.MinimumBytesPerSecond;
        // A minimum no read could meet in a window that counted the wait.
        using var attempt = Attempt(time, controls, new MinimumThroughput(1_000_000, TimeSpan.FromSeconds(1)));
        using var body = new MemoryStream(new byte[64 * 1024]);
        var buffer = new byte[64 * 1024];
        // The bucket starts empty: the read waits for the limit on the transfer's clock.
        var waiting = attempt.ReadAsync(body, buffer).AsTask();
        Assert.False(waiting.IsCompleted);

        // The wait runs long on the transfer's clock (the stall time and the window are 1 s): it is not counted.
        time.Advance(TimeSpan.FromSeconds(3));
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(10)) > 0);
        Assert.False(attempt.Stall.IsCancellationRequested);
    }

    [Fact]
    public async Task EveryReadSetsTheStallTimerAgainAndTheMinimumCountsEveryByte()
    {
        var time = new FakeTimeProvider();
        using var controls = new TransferControls(time);
        using var attempt = Attempt(time, controls, new MinimumThroughput(100, TimeSpan.FromSeconds(1)));
        using var body = new MemoryStream(new byte[10_000]);
        var buffer = new byte[500];
        // Five reads 0.9 s apart: longer than the stall time (1 s) in all but never that long without a byte, and
        // 500 bytes a read, well above the minimum.
        for (int i = 0; i < 5; i++)
        {
            time.Advance(TimeSpan.FromSeconds(0.9));
            Assert.Equal(500, await attempt.ReadAsync(body, buffer));
        }
        Assert.False(attempt.Stall.IsCancellationRequested);
    }

    [Fact]
    public async Task TheEndOfABodyIsNoSlownessHoweverLateItComes()
    {
        var time = new FakeTimeProvider();
        using var controls = new TransferControls(time);
        using var attempt = Attempt(time, controls, new MinimumThroughput(1_000, TimeSpan.FromSeconds(0.5)));
        using var body = new MemoryStream(new byte[5_010]);
        var buffer = new byte[5_000];
        Assert.Equal(5_000, await attempt.ReadAsync(body, buffer));
        time.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal(10, await attempt.ReadAsync(body, buffer));
        // A window with no byte more, then the end: the body is complete, not too slow.
        time.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal(0, await attempt.ReadAsync(body, buffer));
    }
}
