/*
 * Drives AttemptPolicy with a fake clock, so its stall time passes only when a test advances it.
 * Each test builds its own TransferControls and, where slots matter, cuts the request limit to
 * one, so that a single taken slot blocks the next taker. The first test sends a real request to a
 * rig's server; in the others the attempt callback completes, cancels or throws by itself, and the
 * addresses on port 9 are never contacted.
 */
using AssetPackages.Tests.Runtime;
using AssetPackages.Transfer;
using ContentServer;
using Microsoft.Extensions.Time.Testing;

namespace AssetPackages.Tests.Transfer;

/// <summary>How one file is tried: the request slot it holds, a stop that is never a failure, an address that cannot be made.</summary>
public sealed class AttemptPolicyTests
{
    /// <summary>
    /// Measured on the real clock, unlike the policy's own times, so a run that never ends fails
    /// the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan s_hang = TimeSpan.FromSeconds(30);

    /// <summary>
    /// With furtherAttempts at 0 the first attempt is also the last; the one second is the stall
    /// time.
    /// </summary>
    private static AttemptPolicy Policy(TransferControls controls, FakeTimeProvider time, IRemoteAddresses? remote = null, int furtherAttempts = 0) =>
        new(remote ?? new TestRemote("http://127.0.0.1:9/a", "http://127.0.0.1:9/b"), furtherAttempts, TimeSpan.FromSeconds(1), time, controls, default);

    [Fact]
    public async Task AWaitForARequestSlotLongerThanTheStallTimeIsNoStall()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", new TestTree.Bundle("a.bundle", LoadMethod.Plain, [TestTree.Text("a", "tiny")]));
        var time = new FakeTimeProvider();
        using var controls = new TransferControls(time);
        controls.Requests.Limit = 1;
        // Takes the only slot, so the run started below has to wait before it can send.
        await controls.Requests.TakeAsync(CancellationToken.None);
        var policy = Policy(controls, time, new TestRemote(rig.Base("v1"), rig.Base("v1")));
        int status = 0;
        // Not awaited yet: the run must be waiting for its slot while the clock moves.
        var run = policy.RunAsync("a.bundle", async attempt =>
        {
            using var response = await attempt.SendAsync();
            status = (int)response.StatusCode;
        }, takeSlot: true, CancellationToken.None);

        // The only slot comes free long after the stall time (1 s) on the transfer's clock.
        time.Advance(TimeSpan.FromSeconds(5));
        controls.Requests.Release();
        // Had the wait counted towards the stall time, 5 s against 1 s would have failed the run
        // and this await would throw.
        await run.WaitAsync(s_hang);
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task ARunThatHoldsNoSlotOfItsOwnGivesNoneBack()
    {
        var time = new FakeTimeProvider();
        using var controls = new TransferControls(time);
        controls.Requests.Limit = 1;
        // The caller's slot, held for the run.
        await controls.Requests.TakeAsync(CancellationToken.None);
        await Policy(controls, time).RunAsync("a", _ => Task.CompletedTask, takeSlot: false, CancellationToken.None);
        // The caller still holds the only slot, so another take must stay pending. A run that
        // released a slot it never took would let it complete at once.
        Assert.False(controls.Requests.TakeAsync(CancellationToken.None).IsCompleted);
    }

    [Fact]
    public async Task AStopInTheLastAttemptEndsTheRunAsStoppedNotAsFailed()
    {
        var time = new FakeTimeProvider();
        using var controls = new TransferControls(time);
        using var stop = new CancellationTokenSource();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Policy(controls, time).RunAsync("a", attempt =>
        {
            stop.Cancel();
            // Held reflects the token given to RunAsync, so cancelling the source makes this throw
            // inside the attempt.
            attempt.Held.ThrowIfCancellationRequested();
            return Task.CompletedTask;
        }, takeSlot: false, stop.Token));
    }

    [Fact]
    public async Task AFallbackAddressThatCannotBeMadeFailsTheFileWithTheReason()
    {
        var time = new FakeTimeProvider();
        using var controls = new TransferControls(time);
        // One further attempt is needed: the first fails at the main address, and only the next
        // one asks for the fallback.
        var policy = Policy(controls, time, new NoFallback(), furtherAttempts: 1);
        var failure = await Assert.ThrowsAsync<DownloadAttemptException>(() =>
            policy.RunAsync("a.bundle", _ => throw new HttpRequestException("refused"), takeSlot: false, CancellationToken.None));
        // The reason comes from the address lookup, not from the "refused" of the attempt before
        // it.
        Assert.Equal("no address for a.bundle: no fallback server", failure.Message);
    }

    private sealed class NoFallback : IRemoteAddresses
    {
        public string MainUrl(string fileName) => "http://127.0.0.1:9/" + fileName;
        public string FallbackUrl(string fileName) => throw new InvalidOperationException("no fallback server");
    }
}
