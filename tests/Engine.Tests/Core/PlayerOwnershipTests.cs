/*
 * Checks how the ambient player, which statics such as AppEnvironment and GameTime act on, is set,
 * refused and cleared. Tests build players on a headless backend through NewPlayer, then read
 * those statics or EnginePlayer.Current. A live player blocks a second one in the same flow, so a
 * test that needs another disposes the first beforehand.
 */
using Engine;

namespace Engine_Tests.Core;

/// <summary>A player starts from what it is handed, owns its state alone and takes it with it when it goes.</summary>
public sealed class PlayerOwnershipTests
{
    private static EnginePlayer NewPlayer(PlayerOptions? options = null) => new(options ?? new PlayerOptions(), HeadlessBackend.Unpaced());

    [Fact]
    public void APlayerStartsFromItsOptionsAndNothingWrittenWithoutAPlayerExists()
    {
        // These writes must come before NewPlayer, since a live player would accept them.
        Assert.Throws<InvalidOperationException>(() => AppEnvironment.Platform = RuntimePlatform.WebGL);
        Assert.Throws<InvalidOperationException>(() => AppEnvironment.PersistentDataPath = Path.GetTempPath());

        using var data = new TempFolder();
        using var player = NewPlayer(new PlayerOptions { Platform = RuntimePlatform.Android, PersistentDataPath = data.Path });
        Assert.Equal(RuntimePlatform.Android, AppEnvironment.Platform);
        Assert.Equal(data.Path, AppEnvironment.PersistentDataPath);
        Assert.Equal(data.File(StoredSettings.FileName), StoredSettings.Shared.FilePath);
    }

    [Fact]
    public void ASecondLivePlayerInTheSameFlowIsAnErrorAndTheFirstRunsOn()
    {
        using var first = NewPlayer();
        bool quitHandlerRan = false;
        first.Quitting += () => quitHandlerRan = true;

        var refused = Assert.Throws<InvalidOperationException>(() => NewPlayer());
        Assert.Contains("already live", refused.Message);
        // The refused constructor must leave the first player untouched: not quit, still current
        // and still able to step.
        Assert.False(quitHandlerRan);
        Assert.Same(first, EnginePlayer.Current);
        Assert.True(first.Step());
    }

    [Fact]
    public void ADisposedPlayersStateIsGone()
    {
        // Android is deliberately not a desktop kind, so the last assertion can tell a fresh
        // default from a leftover value.
        var player = NewPlayer(new PlayerOptions { Platform = RuntimePlatform.Android });
        var holder = new SceneObject("holder");
        player.Dispose();

        Assert.Null(EnginePlayer.Current);
        Assert.Throws<InvalidOperationException>(() => AppEnvironment.Platform);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("after"));
        Assert.True(holder.IsDestroyed);

        // The next player of the flow starts fresh, not from what the disposed one left.
        using var next = NewPlayer();
        Assert.Equal(AppEnvironment.DesktopKind(), AppEnvironment.Platform);
    }

    [Fact]
    public void TimeScaleWithNoPlayerWritesNoSharedClock()
    {
        Assert.Throws<InvalidOperationException>(() => GameTime.TimeScale = 0f);
        // Reading works without a player and gives 1, while writing throws. The same check after
        // NewPlayer shows that the refused 0 did not reach the new player's clock.
        Assert.Equal(1f, GameTime.TimeScale);

        using var player = NewPlayer();
        Assert.Equal(1f, GameTime.TimeScale);
        GameTime.TimeScale = 0.5f;
        Assert.Equal(0.5f, GameTime.TimeScale);
    }

    [Fact]
    public async Task APlayerCreatedInsideAnAsyncMethodIsNotTheCallersAndUsingItAmbientlyFailsLoudly()
    {
        static async Task<EnginePlayer> CreateAsync()
        {
            await Task.Yield();
            return NewPlayer();
        }

        // An async method's changes to flow-local state do not return to its caller, so the player
        // is live here while Current is null.
        using var player = await CreateAsync();
        Assert.Null(EnginePlayer.Current);
        var lost = Assert.Throws<InvalidOperationException>(() => AppEnvironment.Platform = RuntimePlatform.Android);
        Assert.Contains("async method", lost.Message);

        // The player itself still runs, and in its frames it is the current one.
        EnginePlayer? seen = null;
        // The probe reads Current from inside the frame, the only place in this test where the
        // player is ambient for the code it runs.
        player.AddFrameSystem(new Probe(() => seen = EnginePlayer.Current));
        player.Step();
        Assert.Same(player, seen);
    }

    private sealed class Probe(Action tick) : IFrameSystem
    {
        public int Order => 0;
        public void Tick() => tick();
    }
}
