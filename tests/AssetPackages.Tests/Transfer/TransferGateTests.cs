/*
 * Drives a TransferGate by hand through pause, resume and dispose, and checks what becomes of
 * passes and waiting entries. EnterAsync gives a pass whose Running token a pause cancels; an
 * entry made while paused stays pending until a resume completes it or a dispose cancels it. Each
 * test has its own gate, so only the order of calls within a test matters.
 */
using AssetPackages.Transfer;

namespace AssetPackages.Tests.Transfer;

public sealed class TransferGateTests
{
    [Fact]
    public async Task APauseCancelsTheRunningTokenHoldsNewTransfersAndTheResumeLetsThemGoOn()
    {
        using var gate = new TransferGate();
        // This pass is never disposed, so the resume below must let the held entry go while an
        // earlier attempt is still inside.
        var running = await gate.EnterAsync(CancellationToken.None);
        Assert.False(running.Running.IsCancellationRequested);

        gate.Pause();
        Assert.True(running.Running.IsCancellationRequested);
        var held = gate.EnterAsync(CancellationToken.None).AsTask();
        // Nothing but the resume can let it go: the gate has no timers.
        Assert.False(held.IsCompleted);

        gate.Resume();
        using var next = await held.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(next.Running.IsCancellationRequested);
        Assert.False(gate.IsPaused);
    }

    [Fact]
    public async Task ASecondPauseKeepsTheTransfersHeldByTheFirstAndOneResumeLetsThemAllGo()
    {
        using var gate = new TransferGate();
        gate.Pause();
        var heldByFirst = gate.EnterAsync(CancellationToken.None).AsTask();
        // If this pause replaced what the first entry waits on, the single resume would leave
        // heldByFirst pending until its timeout.
        gate.Pause();
        var heldBySecond = gate.EnterAsync(CancellationToken.None).AsTask();

        gate.Resume();
        using var first = await heldByFirst.WaitAsync(TimeSpan.FromSeconds(30));
        using var second = await heldBySecond.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(first.Running.IsCancellationRequested);
    }

    [Fact]
    public async Task APauseIsCompleteOnlyOnceEveryAttemptLetThroughHasLeft()
    {
        using var gate = new TransferGate();
        var first = await gate.EnterAsync(CancellationToken.None);
        var second = await gate.EnterAsync(CancellationToken.None);
        Assert.False(gate.IsStill);

        gate.Pause();
        Assert.True(gate.IsPaused);
        Assert.False(gate.IsStill);
        first.Dispose();
        first.Dispose();
        // A pass left twice counts once: the other attempt still holds its files.
        Assert.False(gate.IsStill);
        second.Dispose();
        Assert.True(gate.IsStill);

        gate.Resume();
        // No pass is inside now, yet the gate is not still: that takes a pause as well as zero
        // passes.
        Assert.False(gate.IsStill);
    }

    [Fact]
    public async Task ATransferWaitingWhenThePackageGoesEndsAndNoneStartsAfterwards()
    {
        var gate = new TransferGate();
        var running = await gate.EnterAsync(CancellationToken.None);
        gate.Pause();
        var held = gate.EnterAsync(CancellationToken.None).AsTask();
        gate.Dispose();
        // ThrowsAsync wants the exact type, so a derived TaskCanceledException would fail here.
        await Assert.ThrowsAsync<OperationCanceledException>(() => held.WaitAsync(TimeSpan.FromSeconds(5)));
        // After the dispose neither call may throw, and the resume must not open the gate again.
        gate.Resume();
        gate.Pause();
        await Assert.ThrowsAsync<OperationCanceledException>(() => gate.EnterAsync(CancellationToken.None).AsTask());
        // The gate outlives the transfers that hold its tokens: a token given out before still works.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(running.Running);
        Assert.True(linked.Token.IsCancellationRequested);
        running.Dispose();
    }
}
