/*
 * Checks which clip a state holding several clip names plays on each Play call under the Sequence,
 * Select and Random modes. Most tests build a rig with three looping clips and a state from a
 * semicolon-separated list, call Play directly, then read curAnimName, lastAnimIndex and what the
 * rig is playing. The last test goes through the machine instead, entering the state by triggered
 * transitions. Each test owns its rig and disposes it at the end.
 */
using Engine;
using fsm;
using fsm.Detail;

namespace Main_Tests.Fsm;

public sealed class MultiAnimStateTests
{
    private static MultiAnimState Build(AnimRig rig, string list, SelectType type)
    {
        foreach (var name in new[] { "a", "b", "c" }) rig.AddClip(name, wrap: Engine.Animation.ClipWrap.Loop);
        return new MultiAnimState("multi", rig.Anim, list, type, rig.Machine);
    }

    [Fact]
    public void ListTextDropsEmptyPiecesAndSequenceWrapsAndResets()
    {
        using var rig = new AnimRig(0.25f);
        var multi = Build(rig, "a;;b;c;", SelectType.Sequence);
        Assert.IsAssignableFrom<MultiAnimStateBase>(multi);
        Assert.Equal(new[] { "a", "b", "c" }, multi.animList);
        Assert.Equal(-1, multi.lastAnimIndex);

        var played = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            multi.Play(null);
            played.Add(multi.curAnimName);
        }
        // From the starting index -1 the plays use indexes 0, 1, 2 and then 0 again.
        Assert.Equal(new[] { "a", "b", "c", "a" }, played);
        Assert.True(rig.Anim.IsPlayingClip("a"));
        Assert.False(rig.Anim.IsPlayingClip("c"));

        multi.Reset();
        Assert.Equal(-1, multi.lastAnimIndex);
        // Two plays bring the index to "b", so without the reset the next play would give "c"
        // instead of "a".
        multi.Play(null);
        multi.Play(null);
        multi.Reset();
        multi.Play(null);
        Assert.Equal("a", multi.curAnimName);
    }

    [Theory]
    [InlineData(0, 0, "a")]
    [InlineData(1, 1, "b")]
    [InlineData(2, 2, "c")]
    [InlineData(3, 2, "c")]
    [InlineData(5, 2, "c")]
    public void SelectIndexClampsPastTheEnd(int index, int stored, string played)
    {
        using var rig = new AnimRig(0.25f);
        var multi = Build(rig, "a;b;c", SelectType.Select);
        multi.SelectIndex(index);
        // The clamp happens when the index is selected, not when it is played: with three names, 3
        // and 5 are already stored as 2 here.
        Assert.Equal(stored, multi.lastAnimIndex);
        multi.Play(null);
        Assert.Equal(played, multi.curAnimName);
        Assert.True(rig.Anim.IsPlayingClip(played));
    }

    [Theory]
    [InlineData("a;b;c", SelectType.Select, null)]
    [InlineData("a;b;c", SelectType.Select, -2)]
    [InlineData(";;", SelectType.Sequence, null)]
    [InlineData(";;", SelectType.Random, null)]
    [InlineData(";;", SelectType.Select, 4)]
    [InlineData("a;b;c", (SelectType)7, null)]
    public void IndexOutsideTheListPlaysNothingAndChangesNothing(string list, SelectType type, int? select)
    {
        using var rig = new AnimRig(0.25f);
        var multi = Build(rig, list, type);
        if (select.HasValue) multi.SelectIndex(select.Value);
        // Read after SelectIndex, so the test only requires that Play leaves the index alone,
        // whatever SelectIndex stored for -2 or for an empty list.
        int before = multi.lastAnimIndex;

        multi.Play(null);

        Assert.Null(multi.curAnimName);
        Assert.False(rig.Anim.IsPlaying);
        Assert.Equal(before, multi.lastAnimIndex);
    }

    [Fact]
    public void ListWithOnlySeparatorsLogsAnError()
    {
        using var rig = new AnimRig(0.25f);
        using var log = ConsoleLogger.Capture();
        var multi = Build(rig, ";;;", SelectType.Sequence);
        Assert.Empty(multi.animList);
        Assert.Equal(new[] { "no animation is specified" }, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void RandomDrawsFromTheSharedGeneratorAndLeavesTheIndex()
    {
        using var rig = new AnimRig(0.25f);
        var multi = Build(rig, "a;b;c", SelectType.Random);
        // Seeded like the shared generator, so the two stay in step only while each Play makes
        // exactly one Next(3) draw.
        var reference = new Random(1234);
        SharedRandom.Seed(1234);

        for (int i = 0; i < 20; i++)
        {
            multi.Play(null);
            Assert.Equal(multi.animList[reference.Next(3)], multi.curAnimName);
        }
        Assert.Equal(-1, multi.lastAnimIndex);
    }

    [Fact]
    public void FadeInPlaysTheNextVariantOnEveryEntry()
    {
        using var rig = new AnimRig(0.25f);
        var multi = Build(rig, "a;b", SelectType.Sequence);
        rig.AddClip("idle", wrap: Engine.Animation.ClipWrap.Loop);
        var idle = new AnimState("idle", rig.Anim, rig.Machine);
        // Zero-length transitions let one frame complete each switch. Re-entry must advance the
        // index rather than restart it, so a two-name list gives a, b, a.
        var toMulti = idle.to(multi, 0f);
        var back = multi.to(idle, 0f);
        rig.Machine.initState = idle;
        rig.Machine.Start();
        var seen = new List<string?>();

        for (int i = 0; i < 3; i++)
        {
            toMulti.trigger = true;
            rig.Frame();
            seen.Add(multi.curAnimName);
            back.trigger = true;
            rig.Frame();
        }
        Assert.Equal(new[] { "a", "b", "a" }, seen);
    }
}
