/*
 * Runs one scripted scene of 33 frames at 0.1 s and compares the sequence of current states with
 * an expected timeline. The local Frames function steps the rig and notes the current state
 * whenever it differs from that of the frame before. Between calls the test changes moving or sets
 * attackKey.trigger, which the machine picks up at its next tick.
 */
using fsm;

namespace Main_Tests.Fsm;

/// <summary>A game character driven the way game code drives one: input through checks and triggers, clip ends through exit times.</summary>
public sealed class CharacterFlowTests
{
    [Fact]
    public void CharacterMovesBetweenIdleRunAndAttackVariants()
    {
        using var rig = new AnimRig(0.1f);
        rig.AddClip("idle", 1f, Engine.Animation.ClipWrap.Loop);
        rig.AddClip("run", 0.5f, Engine.Animation.ClipWrap.Loop);
        rig.AddClip("slash", 0.4f, Engine.Animation.ClipWrap.Once);
        rig.AddClip("thrust", 0.4f, Engine.Animation.ClipWrap.Once);
        rig.Anim.DefaultClip = "idle";

        bool moving = false;
        var idle = new AnimState("idle", rig.Anim, rig.Machine);
        var run = new AnimState("run", rig.Anim, rig.Machine);
        var attack = new MultiAnimState("attack", rig.Anim, "slash;thrust", SelectType.Sequence, rig.Machine);
        idle.to(run, 0.2f).when(() => moving);
        run.to(idle, 0.2f).when(() => !moving);
        var attackKey = idle.to(attack, 0f);
        // Leaves the attack once its clip has played through; 0.4 s of clip and a 0.2 s fade fit
        // into the 10 frames given to each attack below.
        attack.to(idle, 0.2f).after(1.0f);
        rig.Machine.Start();

        var timeline = new List<string>();
        string last = "";
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.Frame();
                // During a timed transition the source is already exited and the target not yet
                // entered, so the list is empty. A fade of 0.2 s spans two ticks and shows up as
                // "(fading)", while the change into attack has duration 0 and does not.
                string now = rig.Machine.currentStates.Count == 0 ? "(fading)" : rig.Machine.currentStates[0].name;
                // Adds the variant that is playing, which shows that Sequence picks slash for the
                // first attack and thrust for the second.
                if (attack.curAnimName != null && now == "attack") now += ":" + attack.curAnimName;
                if (now != last) timeline.Add(now);
                last = now;
            }
        }

        Frames(3);
        moving = true;
        Frames(5);
        moving = false;
        Frames(5);
        attackKey.trigger = true;
        Frames(10);
        attackKey.trigger = true;
        Frames(10);

        Assert.Equal(new[]
        {
            "idle", "(fading)", "run", "(fading)", "idle",
            "attack:slash", "(fading)", "idle", "attack:thrust", "(fading)", "idle",
        }, timeline);
        Assert.True(rig.Anim.IsPlayingClip("idle"));
        Assert.Equal(Engine.Animation.ClipWrap.ClampForever, rig.Anim["slash"]!.Wrap);
    }
}
