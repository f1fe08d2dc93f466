/*
 * Feeds the player a fake clock to check time since start, the run limit and the measured frame
 * step without real waiting.
 */
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Engine_Tests.Core;

public sealed class PlayerClockTests
{
    [Fact]
    public void SecondsSinceStartAndTheTimeLimitFollowThePlayersClock()
    {
        var clock = new FakeTimeProvider();
        using var t = new TestPlayer(options: new PlayerOptions { Time = clock, TimeoutSeconds = 2 });
        t.Player.Step();
        Assert.Equal(0f, GameTime.SecondsSinceStart);

        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.True(t.Player.Step());
        Assert.Equal(1.5f, GameTime.SecondsSinceStart);

        clock.Advance(TimeSpan.FromSeconds(0.5));
        // 1.5 s plus 0.5 s lands exactly on the 2 s limit, so reaching the limit is enough to end
        // the run; Step then returns false and the exit code is 3.
        Assert.False(t.Player.Step());
        Assert.Equal(3, t.Player.ExitCode);
        Assert.Equal(["The player is still running after 2 s: quitting with exit code 3."], t.Errors);
    }

    [Fact]
    public void APacedHeadlessPlayerStepsByTheTimeItsClockMovedAtMostAQuarterSecond()
    {
        var clock = new FakeTimeProvider();
        using var player = new EnginePlayer(new PlayerOptions { Time = clock }, new HeadlessBackend());
        player.Step();
        // The clock has not moved before the first step, so it uses a default of 1/60 s instead of
        // zero.
        Assert.Equal(1f / 60f, GameTime.UnscaledDeltaTime, 5);

        clock.Advance(TimeSpan.FromMilliseconds(40));
        player.Step();
        Assert.Equal(0.04f, GameTime.UnscaledDeltaTime, 5);

        clock.Advance(TimeSpan.FromSeconds(3));
        player.Step();
        // A 3 s gap is cut to 0.25 s, while the 40 ms gap before it passed through unchanged.
        Assert.Equal(0.25f, GameTime.UnscaledDeltaTime, 5);
    }
}
