using System.Collections;
using ChannelSdk;
using Engine;
using Kit;

namespace Kit_Tests;

/// <summary>The registry and the SDK of a player work on that player, whichever player the calling code has.</summary>
public sealed class PlayerServicesTests
{
    [Fact]
    public void ARegistryRoutineStartedFromAnotherPlayersFlowWaitsOnItsOwnPlayersTime()
    {
        using var own = TestPlayer.InAnotherFlow(new PlayerOptions(), HeadlessBackend.Unpaced(0.5f));
        using var ambient = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced(0.1f));
        own.Singletons.Initialize();
        for (int i = 0; i < 4; i++) own.Step();
        bool waited = false;
        IEnumerator Routine()
        {
            yield return Wait.Seconds(1f);
            waited = true;
        }

        // Started at 2 s of its player's time (the calling code's player is at 0): it ends once that player reaches 3 s.
        own.Singletons.StartRoutine(Routine());
        own.Step();
        Assert.False(waited);
        own.Step();
        Assert.True(waited);
        Assert.False(ambient.Singletons.IsInitialized);
    }

    [Fact]
    public void AnSdkWarnsOnItsOwnPlayersLog()
    {
        using var own = TestPlayer.InAnotherFlow(new PlayerOptions(), HeadlessBackend.Unpaced());
        using var ambient = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        using var ownLog = own.Log.Capture(allFlows: true);
        using var ambientLog = ambient.Log.Capture(allFlows: true);

        own.ChannelSdk.showPrivace();

        Assert.Contains(ownLog.Texts(LogLevel.Warning), w => w.StartsWith("Channel SDK: the privacy dialog waits", StringComparison.Ordinal));
        Assert.Empty(ambientLog.Texts(LogLevel.Warning));
        Assert.NotSame(own.ChannelSdk, ambient.ChannelSdk);
        Assert.Same(ambient.ChannelSdk, ChannelSdkClient.Instance);
    }
}
