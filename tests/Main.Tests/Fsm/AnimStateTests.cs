/*
 * Pins how animation states drive the clips of an AnimRig: wrap modes, cross-fades, rewinding,
 * normalized time and the empty clip name. Clips are added before the states, because constructing
 * a state adjusts the wrap mode of its clips. The transition tests start the machine, play the
 * first clip by hand, then set a trigger or check and step frames. The machine ticks in the update
 * phase and clips advance later in the same frame, so a clip started by a tick has already moved
 * one step when the assertions run.
 */
using Engine.Animation;
using fsm;

namespace Main_Tests.Fsm;

public sealed class AnimStateTests
{
    [Theory]
    [InlineData(ClipWrap.Default, ClipWrap.ClampForever)]
    [InlineData(ClipWrap.Once, ClipWrap.ClampForever)]
    [InlineData(ClipWrap.Loop, ClipWrap.Loop)]
    [InlineData(ClipWrap.PingPong, ClipWrap.PingPong)]
    [InlineData(ClipWrap.ClampForever, ClipWrap.ClampForever)]
    public void ConstructionMakesClipsThatWouldStopHoldTheirLastFrame(ClipWrap wrap, ClipWrap expected)
    {
        using var rig = new AnimRig(0.25f);
        var single = rig.AddClip("single", wrap: wrap);
        var first = rig.AddClip("first", wrap: wrap);
        var second = rig.AddClip("second", wrap: wrap);

        _ = new AnimState("single", rig.Anim, rig.Machine);
        // The list is split at semicolons; "unknown" names no clip and must not make construction
        // fail.
        _ = new MultiAnimState("multi", rig.Anim, "first;second;unknown", SelectType.Sequence, rig.Machine);

        Assert.Equal(expected, single.Wrap);
        Assert.Equal(expected, first.Wrap);
        Assert.Equal(expected, second.Wrap);
    }

    [Theory]
    [InlineData(0.3f, 2, 0.5f)]
    [InlineData(0f, 1, 1f)]
    public void TransitionCrossFadesFromTheTickItFiresAndEntersAfterItsDuration(float duration, int framesToEnter, float weightAfterFirstFrame)
    {
        // With a step of 0.15 s, a fade of 0.3 s stands at 0.15 / 0.3 = 0.5 after the first frame
        // and is complete after the second; a fade of 0 s is complete in the first.
        using var rig = new AnimRig(0.15f);
        var idleClip = rig.AddClip("idle", wrap: ClipWrap.Loop);
        var runClip = rig.AddClip("run", wrap: ClipWrap.Loop);
        var idle = new AnimState("idle", rig.Anim, rig.Machine);
        var run = new AnimState("run", rig.Anim, rig.Machine);
        var t = idle.to(run, duration);
        Assert.Same(idle, t.source);
        Assert.Same(run, t.target);
        Assert.Equal(new Transition[] { t }, idle.transitionList);
        rig.Machine.Start();
        // Starting the machine enters idle without playing its clip, so the clip is played by hand
        // to give the fade something to fade from.
        idle.Play(null);
        rig.Frame();
        Assert.Equal(1f, idleClip.Weight);

        t.trigger = true;
        rig.Frame();
        Assert.Equal("run", run.curAnimName);
        Assert.True(runClip.Enabled);
        Assert.Equal(weightAfterFirstFrame, runClip.Weight, 4);
        Assert.Equal(1f - weightAfterFirstFrame, idleClip.Weight, 4);
        // While the fade runs, the target clip already plays but the target state is not current;
        // it is entered only when the duration has passed.
        Assert.Equal(framesToEnter == 1, rig.Machine.currentStates.Contains(run));

        rig.Frames(framesToEnter - 1);
        Assert.Equal(new State[] { run }, rig.Machine.currentStates);
        Assert.Equal(1f, runClip.Weight, 4);
        Assert.False(idleClip.Enabled);
    }

    [Fact]
    public void PlainTransitionIntoAnAnimStatePlaysItsClipAtOnce()
    {
        using var rig = new AnimRig(0.25f);
        var idleClip = rig.AddClip("idle", wrap: ClipWrap.Loop);
        var runClip = rig.AddClip("run", wrap: ClipWrap.Loop);
        var idle = new AnimState("idle", rig.Anim, rig.Machine);
        var run = new AnimState("run", rig.Anim, rig.Machine);
        bool go = false;
        // A plain Transition carries no fade duration, so the state's clip must take full weight
        // in the very tick that enters it.
        idle.Add<Transition>(run, _onCheck: () => go);
        rig.Machine.Start();
        idle.Play(null);
        rig.Frame();

        go = true;
        rig.Frame();

        Assert.Equal(new State[] { run }, rig.Machine.currentStates);
        Assert.Equal(1f, runClip.Weight);
        Assert.False(idleClip.Enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void ReEnteringTheStateWhoseClipPlayedLastRewindsIt(float duration)
    {
        using var rig = new AnimRig(0.25f);
        var clip = rig.AddClip("attack", length: 2f);
        var attack = new AnimState("attack", rig.Anim, rig.Machine);
        var again = attack.to(attack, duration);
        rig.Machine.Start();
        attack.Play(null);
        // Four steps of 0.25 s bring the clip to 1 s, half of its length, so a missing rewind
        // would show as 1.25 instead of 0.25 below.
        rig.Frames(4);
        Assert.Equal(1f, clip.Time);

        again.trigger = true;
        rig.Frame();

        // Rewound in the update phase, then advanced by this frame's step.
        Assert.Equal(0.25f, clip.Time);
        Assert.True(clip.Enabled);
        Assert.Equal("attack", attack.curAnimName);
    }

    [Fact]
    public void EntryWithoutATransitionDoesNotStartTheClip()
    {
        using var rig = new AnimRig(0.25f);
        var clip = rig.AddClip("idle");
        var idle = new AnimState("idle", rig.Anim, rig.Machine);
        rig.Machine.Start();
        // Two ticks with idle current show that ticking does not start the clip either.
        rig.Frames(2);
        Assert.False(clip.Enabled);
        Assert.Null(idle.curAnimName);
        Assert.Equal(0f, idle.normalizedTime);
    }

    [Fact]
    public void NormalizedTimeReadsTheLastPlayedClipAndZeroForUnknownNames()
    {
        using var rig = new AnimRig(0.25f);
        rig.AddClip("walk", length: 1f);
        var walk = new AnimState("walk", rig.Anim, rig.Machine);
        var ghost = new AnimState("ghost", rig.Anim, rig.Machine);
        walk.Play(null);
        // Six steps of 0.25 s make 1.5 s of a 1 s clip, hence 1.5 plays; the state's construction
        // has turned the default wrap into ClampForever, so the time is not cut off at the end.
        rig.Frames(6);
        Assert.Equal(1.5f, walk.normalizedTime); // clamp-forever goes on past 1.0

        // Play records the name even though no such clip exists; only the time falls back to 0.
        ghost.Play(null);
        Assert.Equal("ghost", ghost.curAnimName);
        Assert.Equal(0f, ghost.normalizedTime);
    }

    [Fact]
    public void EmptyNameStopsEveryClip()
    {
        using var rig = new AnimRig(0.25f);
        var clip = rig.AddClip("idle", wrap: ClipWrap.Loop);
        var nameless = new AnimState("", rig.Anim, rig.Machine);
        rig.Anim.Play("idle");
        // Set by hand so that the null asserted below proves that Play cleared the name.
        nameless.curAnimName = "idle";
        nameless.Play(null);
        Assert.False(clip.Enabled);
        Assert.Null(nameless.curAnimName);
    }
}
