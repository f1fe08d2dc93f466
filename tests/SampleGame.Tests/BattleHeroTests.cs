using Engine;
using Engine.Rendering;

namespace SampleGame_Tests;

/// <summary>The battle hero's states and clips, driven headless the way the keys and buttons drive it.</summary>
public sealed class BattleHeroTests
{
    /// <summary>
    /// Codes put into HeroRig.Keys; the backend reports a key as held on each frame until it is
    /// removed from that set.
    /// </summary>
    private const int KeyRight = 262, KeyLeft = 263;

    [Fact]
    public void AttacksAlternateClipsAndReturnToIdleOnlyOnceTheClipHasPlayed_HitsInterruptThem()
    {
        // Capture starts before the rig is built, so the empty-log checks at the end also cover
        // messages from loading the hero.
        using var log = ConsoleLogger.Capture();
        using var rig = new HeroRig();
        rig.Frames(2);
        Assert.Equal("idle", rig.Controller.StateName);
        Assert.Equal("idle", rig.Controller.ClipName);
        Assert.Equal(5, rig.Anim.States.Count);

        rig.Controller.Attack();
        // The lower bound matters: FramesUntil gives -1 when it runs out of frames, and that would
        // pass a plain "<= 5".
        Assert.True(rig.FramesUntil("attack") is > 0 and <= 5);
        Assert.Equal("slash", rig.Controller.ClipName);
        // The way back waits for the slash (0.5 s) to play through.
        int back = rig.FramesUntil("idle");
        // 0.5 s at 1/60 s is 30 frames, so 28 leaves two frames of slack, and the upper bound of
        // 60 is one second.
        Assert.True(back >= 28, "back to idle after " + back + " frames");
        Assert.True(back <= 60, "back to idle after " + back + " frames");

        rig.Controller.Attack();
        Assert.True(rig.FramesUntil("attack") > 0);
        Assert.Equal("thrust", rig.Controller.ClipName);
        // Six frames are 0.1 s, so the hit below arrives while the thrust is expected to be still
        // playing.
        rig.Frames(6);

        rig.Controller.Hit();
        Assert.True(rig.FramesUntil("hit") is > 0 and <= 5);
        rig.Frames(3);
        Assert.Equal(3, Part<Sprite>(rig, "Rig/Head").Frame);
        var body = Part<Sprite>(rig, "Rig/Body").Color;
        Assert.True(body.R > body.B, "the body flashes red when hit: " + body);
        Assert.True(rig.FramesUntil("idle") > 0);
        // Idle needs some frames of its own to put the head back to picture 0 after the hit.
        rig.Frames(20);
        Assert.Equal(0, Part<Sprite>(rig, "Rig/Head").Frame);

        // Every clip has been played: all their tracks found the parts they animate.
        Assert.Empty(log.Texts(LogLevel.Warning));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void ArrowKeysRunBothWaysWithinTheArena_ARunToAPointStopsThere()
    {
        using var rig = new HeroRig();
        rig.Frames(2);
        float start = rig.Hero.Transform.LocalPosition.X;

        rig.Keys.Add(KeyRight);
        Assert.True(rig.FramesUntil("run", 30) > 0);
        rig.Frames(30);
        Assert.True(rig.Hero.Transform.LocalPosition.X > start + 0.3f);
        Assert.True(rig.Hero.Transform.LocalScale.X > 0);

        rig.Keys.Clear();
        rig.Keys.Add(KeyLeft);
        rig.Frames(400);
        Assert.Equal("run", rig.Controller.StateName);
        Assert.Equal(rig.Controller.minX, rig.Hero.Transform.LocalPosition.X, 3);
        Assert.True(rig.Hero.Transform.LocalScale.X < 0);

        rig.Keys.Clear();
        Assert.True(rig.FramesUntil("idle", 30) > 0);
        float stopped = rig.Hero.Transform.LocalPosition.X;
        rig.Frames(30);
        Assert.Equal(stopped, rig.Hero.Transform.LocalPosition.X);

        // A run to a point ends there, facing the way it ran; one past the arena's end stops at the end.
        foreach (var (target, end) in new[] { (0.5f, 0.5f), (-1f, -1f), (10f, rig.Controller.maxX) })
        {
            rig.Controller.RunTo(target);
            Assert.True(rig.FramesUntil("run", 30) > 0);
            Assert.True(rig.FramesUntil("idle", 400) > 0, "the run to " + target + " ended");
            Assert.Equal(end, rig.Hero.Transform.LocalPosition.X, 3);
            Assert.False(rig.Controller.RunningToPoint);
        }
        Assert.True(rig.Hero.Transform.LocalScale.X > 0);

        // The keys take over from a run to a point.
        rig.Controller.RunTo(rig.Controller.minX);
        rig.Keys.Add(KeyRight);
        rig.Frames(10);
        Assert.False(rig.Controller.RunningToPoint);
    }

    [Fact]
    public void ARequestLeftUnansweredWhenItsStateIsLeftDoesNotFireLater()
    {
        using var rig = new HeroRig();
        rig.Frames(2);
        // Both in the same frame: the hit wins, the attack is dropped with the idle state.
        rig.Controller.Attack();
        rig.Controller.Hit();
        Assert.True(rig.FramesUntil("hit") > 0);
        Assert.True(rig.FramesUntil("idle") > 0);
        // Checks each of 90 frames (1.5 s), because a late attack could come and go between two
        // sparser checks.
        for (int i = 0; i < 90; i++)
        {
            rig.Frames(1);
            Assert.Equal("idle", rig.Controller.StateName);
        }
    }

    /// <summary>
    /// The path is relative to the hero. A missing child and a missing component both end in an
    /// exception that names the type and path.
    /// </summary>
    private static T Part<T>(HeroRig rig, string path) where T : Component =>
        rig.Hero.FindChild(path)?.Get<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + path);
}
