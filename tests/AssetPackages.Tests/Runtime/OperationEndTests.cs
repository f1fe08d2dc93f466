namespace AssetPackages.Tests.Runtime;

/// <summary>How a running operation ends when it cannot finish its work: a failure, or cut short by the shut-down.</summary>
public sealed class OperationEndTests
{
    /// <summary>An operation that never finishes by itself; its step throws when told to.</summary>
    private sealed class Probe(bool throws) : PackageOperation
    {
        // Only waits: one step a frame.
        internal override bool IsBusy => false;

        internal override void Step()
        {
            if (throws) throw new InvalidOperationException("a broken step");
        }
    }

    [Fact]
    public async Task AStepThatThrowsIsAFailureAndOnlyTheShutDownCutsOperationsShort()
    {
        await using var rig = PackageRig.Start();
        var broken = new Probe(throws: true);
        var running = new Probe(throws: false);
        broken.Start(rig.Player.Packages);
        running.Start(rig.Player.Packages);
        rig.StepUntil(() => broken.IsDone);

        Assert.Equal((OperationStatus.Failed, PackageFailure.Other), (broken.Status, broken.Failure));
        Assert.Contains("a broken step", broken.Error);
        broken.ThrowIfShutDown();
        Assert.False(running.IsDone);

        // What a handler starts when its operation is cut short is cut short too, not left running with no frames.
        var startedMeanwhile = new Probe(throws: false);
        running.Completed += _ => startedMeanwhile.Start(rig.Player.Packages);
        AssetPackageManager.Shutdown();
        Assert.Equal((OperationStatus.Failed, PackageFailure.ShutDown), (running.Status, running.Failure));
        Assert.Throws<OperationCanceledException>(running.ThrowIfShutDown);
        Assert.Equal((OperationStatus.Failed, PackageFailure.ShutDown), (startedMeanwhile.Status, startedMeanwhile.Failure));
    }
}
