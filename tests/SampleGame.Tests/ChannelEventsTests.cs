/*
 * Checks what ChannelEvents does with channel callbacks by calling the QuickPlatformListener's
 * methods directly and then reading the captured log or the player's quit flag. The listener sits
 * on its own scene object, created before the one that carries ChannelEvents. One frame is stepped
 * after both are attached and before the first callback, so the components get a frame to start.
 */
using ChannelSdk;
using Engine;
using SampleGame;

namespace SampleGame_Tests;

public sealed class ChannelEventsTests
{
    [Fact]
    public void TheLogNamesTheUserAndTheOrdersNotTheirTypesAndNeverTheToken()
    {
        using var player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        using var log = ConsoleLogger.Capture();
        var host = new SceneObject("QuickPlatform");
        var listener = host.Attach<QuickPlatformListener>();
        var game = new SceneObject("Launch");
        game.Attach<ChannelEvents>();
        player.Step();

        listener.onLoginSuccess(new UserInfo { uid = "u-17", userName = "Ayla", token = "secret-token" });
        listener.onLoginFailed(new ErrorMsg { errMsg = "network down" });
        listener.onPaySuccess(new PayResult { orderId = "o-1", cpOrderId = "g-9" });

        // Info and warning lines are pooled, so the test fixes the wording but not the level of
        // each line. EndsWith leaves room for a prefix.
        var lines = log.Texts(LogLevel.Info).Concat(log.Texts(LogLevel.Warning)).ToList();
        Assert.Contains(lines, l => l.EndsWith("channel: login \"Ayla\" (uid u-17)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("channel: login failed: network down", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("channel: paid order o-1 (game order g-9)", StringComparison.Ordinal));
        // A class without its own ToString prints its full type name, so "ChannelSdk." in a line
        // would mean that a payload object was logged whole.
        Assert.DoesNotContain(lines, l => l.Contains("ChannelSdk.") || l.Contains("secret-token"));
        game.Destroy();
        host.Destroy();
    }

    [Fact]
    public void TheChannelsExitEventEndsTheApplication()
    {
        using var player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        var host = new SceneObject("QuickPlatform");
        var listener = host.Attach<QuickPlatformListener>();
        new SceneObject("Launch").Attach<ChannelEvents>();
        player.Step();
        // Confirms that no quit is pending yet, so the check below can be put down to the exit
        // callback.
        Assert.False(player.IsQuitRequested);

        listener.onExitSuccess();
        Assert.True(player.IsQuitRequested);
    }
}
