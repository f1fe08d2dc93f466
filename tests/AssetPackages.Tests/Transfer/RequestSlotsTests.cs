using AssetPackages.Transfer;

namespace AssetPackages.Tests.Transfer;

/// <summary>At most N requests at once: the limit given holds from the start, changes wake the waiting, and a wait that is stopped holds no slot.</summary>
public sealed class RequestSlotsTests
{
    private static readonly TimeSpan s_hang = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task TheLimitGivenHoldsFromTheStartAndARaisedLimitWakesTheWaitingAtOnce()
    {
        var slots = new RequestSlots(3);
        for (int i = 0; i < 3; i++) Assert.True(slots.TakeAsync(CancellationToken.None).IsCompletedSuccessfully);
        var fourth = slots.TakeAsync(CancellationToken.None);
        Assert.False(fourth.IsCompleted);

        // No request ends: the raise alone lets the waiting one go.
        slots.Limit = 4;
        await fourth.WaitAsync(s_hang);
    }

    [Fact]
    public async Task AStoppedWaitLeavesTheQueueWithoutASlotAndAReleaseOfNoneFreesNothing()
    {
        var slots = new RequestSlots(1);
        // A release with nothing taken does not make room for a second request.
        slots.Release();
        await slots.TakeAsync(CancellationToken.None);
        using var stop = new CancellationTokenSource();
        var stopped = slots.TakeAsync(stop.Token);
        var next = slots.TakeAsync(CancellationToken.None);
        Assert.False(stopped.IsCompleted);

        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stopped.WaitAsync(s_hang));
        Assert.False(next.IsCompleted);
        // The one slot goes to the request still waiting, not to the stopped one.
        slots.Release();
        await next.WaitAsync(s_hang);
        Assert.False(slots.TakeAsync(CancellationToken.None).IsCompleted);
    }
}
