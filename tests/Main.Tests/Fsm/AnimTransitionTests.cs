/*
 * Pins when the built-in check of AnimTransition lets it fire. A set trigger passes at once and is
 * used up by the check. Without it, the exit time, counted in plays of the source clip, and the
 * extra check must both pass where they are set, and a transition with neither does not fire. The
 * tests call onCheck directly, without starting the machine, except for one that runs frames to
 * pin when a reached exit time is noticed.
 */
using fsm;

namespace Main_Tests.Fsm;

public sealed class AnimTransitionTests
{
    /// <summary>The check of a fresh transition whose source clip has played <paramref name="played"/> times.</summary>
    public static TheoryData<string, float?, bool?, float, bool> CheckCases => new()
    {
        // name, exitTime, extra check (null: none), played, fires
        { "neither: only the trigger fires it", null, null, 5f, false },
        { "exit time not reached", 1f, null, 0.99f, false },
        { "exit time reached", 1f, null, 1f, true },
        { "exit time passed", 0.5f, null, 0.75f, true },
        { "extra check alone passes", null, true, 0f, true },
        { "extra check alone fails", null, false, 0f, false },
        { "both, extra check fails", 0.5f, false, 0.75f, false },
        { "both, extra check passes", 0.5f, true, 0.75f, true },
        { "both, exit time first", 0.5f, true, 0.25f, false },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void CheckCombinesExitTimeAndExtraCheck(string name, float? exitTime, bool? extra, float played, bool fires)
    {
        using var rig = new AnimRig(0.25f);
        var clip = rig.AddClip("swing", length: 2f);
        var swing = new AnimState("swing", rig.Anim, rig.Machine);
        var rest = new AnimState("rest", rig.Anim, rig.Machine);
        var t = swing.to(rest, 0.2f);
        // Each condition is set only if the case has one, since a missing condition and a failing
        // one give different results.
        if (exitTime.HasValue) t.after(exitTime.Value);
        if (extra.HasValue) t.when(() => extra.Value);
        swing.Play(null);
        // Sets the play position directly instead of stepping frames; on this 2 s clip a value of
        // 0.75 stands for 1.5 s.
        clip.NormalizedTime = played;

        Assert.True(fires == t.onCheck(), name);
    }

    [Fact]
    public void TriggerFiresBeforeTheExitTimeAndIsClearedByIt()
    {
        using var rig = new AnimRig(0.25f);
        rig.AddClip("swing");
        var swing = new AnimState("swing", rig.Anim, rig.Machine);
        var rest = new AnimState("rest", rig.Anim, rig.Machine);
        // The exit time is not reached and the extra check fails, so only the trigger can make the
        // check pass.
        var t = swing.to(rest, 0.25f).after(1f).when(() => false);
        swing.Play(null);

        t.trigger = true;
        Assert.True(t.onCheck());
        Assert.False(t.trigger);
        // The first check cleared the trigger, so this one falls back to the two blocking
        // conditions.
        Assert.False(t.onCheck());
    }

    [Fact]
    public void AfterOneFiresAtTheFirstCheckOnceTheClipHasPlayedThrough()
    {
        using var rig = new AnimRig(0.25f);
        rig.AddClip("attack", length: 1f);
        var attack = new AnimState("attack", rig.Anim, rig.Machine);
        var idle = new AnimState("idle", rig.Anim, rig.Machine);
        var t = attack.to(idle, 0f).after(1.0f);
        var seen = new List<float>();
        int firedAtFrame = -1, frame = 0;
        // The lambda captures the variable frame itself, so it reads the number of the frame that
        // is running when the transition starts.
        t.onStart += () => { firedAtFrame = frame; seen.Add(attack.normalizedTime); };
        rig.Machine.Start();
        attack.Play(null);

        // The counter goes up only after the frame has run, so the handler sees the right number;
        // the limit of 8 ends the loop if the transition never fires.
        for (frame = 1; frame <= 8 && firedAtFrame < 0; frame++) rig.Frame();

        // The clip reaches 1.0 in the late phase of frame 4; the machine sees it in frame 5's update.
        Assert.Equal(5, firedAtFrame);
        Assert.Equal(new[] { 1.0f }, seen);
        // With a duration of 0 the target is entered in the same tick that fires the transition.
        Assert.Equal(new State[] { idle }, rig.Machine.currentStates);
    }

    [Fact]
    public void WhenWithoutArgumentClearsTheExtraCheck()
    {
        using var rig = new AnimRig(0.25f);
        rig.AddClip("swing");
        var swing = new AnimState("swing", rig.Anim, rig.Machine);
        var rest = new AnimState("rest", rig.Anim, rig.Machine);
        var t = swing.to(rest, 0.25f).when(() => true);
        Assert.NotNull(t.onDoCheck);
        Assert.True(t.onCheck());

        Assert.Same(t, t.when());
        Assert.Null(t.onDoCheck);
        // With no extra check, exit time or trigger left, nothing can make the transition fire.
        Assert.False(t.onCheck());
        Assert.Same(t, t.after(0.5f));
        Assert.Equal(0.5f, t.exitTime);
    }

    [Fact]
    public void SourceThatIsNotAnAnimStateCountsAsNotPlayed()
    {
        var plain = new State("plain");
        // A plain state has no clip, so its play count is taken as 0: an exit time of 0 is reached
        // at once, while 0.1 is not.
        var t = plain.Add<AnimTransition>(null).after(0f);
        Assert.True(t.onCheck());
        t.after(0.1f);
        Assert.False(t.onCheck());
    }

    [Fact]
    public void GivingOnCheckToAddReplacesTheAnimationCheck()
    {
        var plain = new State("plain");
        // The given check takes the place of the built-in one, so the trigger is neither looked at
        // nor cleared.
        var t = plain.Add<AnimTransition>(null, _onCheck: () => false);
        t.trigger = true;
        Assert.False(t.onCheck());
        Assert.True(t.trigger);
    }
}
