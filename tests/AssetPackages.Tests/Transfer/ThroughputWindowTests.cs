using AssetPackages.Transfer;
using Microsoft.Extensions.Time.Testing;

namespace AssetPackages.Tests.Transfer;

/// <summary>The minimum throughput counts the server's time only: a wait of our own is left out of the window.</summary>
public sealed class ThroughputWindowTests
{
    [Fact]
    public void AWaitOfOurOwnIsLeftOutOfTheWindowAndOnlyTheServersTimeCounts()
    {
        var time = new FakeTimeProvider();
        var window = new ThroughputWindow(new MinimumThroughput(1_000, TimeSpan.FromSeconds(1)), time);
        // Two seconds waiting for the rate limit, then half a second of the server's: the window has not ended.
        long waitFrom = time.GetTimestamp();
        time.Advance(TimeSpan.FromSeconds(2));
        window.Exclude(waitFrom);
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(window.IsTooSlow(10));
        // Another half second of the server's with too few bytes: now it is too slow.
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(window.IsTooSlow(999));
    }

    [Fact]
    public void ExactlyTheMinimumInAWindowIsEnough()
    {
        var time = new FakeTimeProvider();
        var window = new ThroughputWindow(new MinimumThroughput(1_000, TimeSpan.FromSeconds(1)), time);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(window.IsTooSlow(1_000));
        // The next window counts from there.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(window.IsTooSlow(1_999));
    }
}
