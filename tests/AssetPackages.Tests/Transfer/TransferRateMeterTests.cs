/*
 * Feeds a TransferRateMeter growing byte totals on a fake clock, so the frame times are exact and
 * no real time passes. One meter goes through all stages in order: too little history, a steady
 * rate, a burst, and a restart.
 */
using Microsoft.Extensions.Time.Testing;
using AssetPackages.Transfer;

namespace AssetPackages.Tests.Transfer;

public sealed class TransferRateMeterTests
{
    [Fact]
    public void TheRateIsUnknownForTheFirstSecondThenAveragedSoABurstDoesNotSwingIt()
    {
        var time = new FakeTimeProvider();
        var meter = new TransferRateMeter(time);
        long bytes = 0;
        void Run(double seconds, long perFrame)
        {
            for (int frame = 0; frame < seconds * 60; frame++)
            {
                time.Advance(TimeSpan.FromSeconds(1 / 60.0));
                bytes += perFrame;
                meter.Sample(bytes);
            }
        }

        meter.Sample(0);
        // 54 frames, still short of a second.
        Run(0.9, 10_000);
        Assert.Null(meter.BytesPerSecond);
        Assert.Null(meter.TimeLeft(1_000_000));

        Run(5, 10_000); // 600 000 bytes per second
        Assert.InRange(meter.BytesPerSecond!.Value, 590_000, 610_000);
        Assert.InRange(meter.TimeLeft(1_200_000)!.Value.TotalSeconds, 1.9, 2.1);

        // One frame with ten times the bytes moves the five-second average by a tenth at most.
        bytes += 100_000;
        meter.Sample(bytes);
        Assert.InRange(meter.BytesPerSecond!.Value, 590_000, 680_000);

        // A restart drops the history: one sample gives no rate again, yet with zero bytes left
        // the time is zero and needs no rate.
        meter.Restart();
        meter.Sample(bytes);
        Assert.Null(meter.BytesPerSecond);
        Assert.Equal(TimeSpan.Zero, meter.TimeLeft(0));
    }
}
