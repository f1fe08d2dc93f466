/*
 * Checks how clips play, blend, stop and reach their targets on an object tree. The tests build a
 * ClipRig, add clips, start them through rig.Anim and advance time with Frame or Frames, 0.25 s a
 * frame. They then read the clip states and the resulting pose, mostly through rig.X. Most times
 * and weights are multiples of 0.125, which floats hold exactly, so they are compared without a
 * tolerance; only the rotations, read back as Euler angles, are rounded.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Engine_Tests.Animation;

public sealed class ClipAnimationTests
{
    // A 1-second clip from x = 0 to x = 10, 0.25 s per frame; values after each of 6 frames.
    public static TheoryData<ClipWrap, float[], float[], bool> WrapCases => new()
    {
        { ClipWrap.Default, new[] { 0.25f, 0.5f, 0.75f, 0f, 0f, 0f }, new[] { 2.5f, 5f, 7.5f, 10f, 10f, 10f }, false },
        { ClipWrap.Once, new[] { 0.25f, 0.5f, 0.75f, 0f, 0f, 0f }, new[] { 2.5f, 5f, 7.5f, 10f, 10f, 10f }, false },
        { ClipWrap.Loop, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f }, new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f }, true },
        { ClipWrap.PingPong, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f }, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f }, true },
        { ClipWrap.ClampForever, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f }, new[] { 2.5f, 5f, 7.5f, 10f, 10f, 10f }, true },
    };

    /// <summary>
    /// The modes differ once the 1 s clip ends at the fourth frame. Default and Once disable the
    /// state and set its time back to 0 but leave the pose at 10. The others stay enabled and their
    /// normalized time counts on past 1: at 1.25, Loop gives 2.5, PingPong is on its way back at
    /// 7.5 and ClampForever holds 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapCases))]
    public void NormalizedTimeAndPoseFollowTheWrapMode(ClipWrap wrap, float[] normalized, float[] x, bool playingAtEnd)
    {
        using var rig = new ClipRig();
        var state = rig.AddMove("move", 1f, wrap);
        Assert.True(rig.Anim.Play("move"));

        var seenNormalized = new List<float>();
        var seenX = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            rig.Frame();
            seenNormalized.Add(state.NormalizedTime);
            seenX.Add(rig.X);
        }
        Assert.Equal(normalized, seenNormalized);
        Assert.Equal(x, seenX);
        Assert.Equal(playingAtEnd, state.Enabled);
        Assert.Equal(playingAtEnd, rig.Anim.IsPlaying);
    }

    [Fact]
    public void CrossFadeMovesWeightsLinearlyAndBlendsThePose()
    {
        using var rig = new ClipRig();
        // Both clips hold a constant x, 0 and 10, so the blended x is 10 times the weight of
        // "right" and shows the weights directly.
        var left = rig.AddMove("left", 1f, ClipWrap.Loop, fromX: 0f, toX: 0f);
        var right = rig.AddMove("right", 1f, ClipWrap.Loop, fromX: 10f, toX: 10f);
        var other = rig.AddMove("other", 1f, ClipWrap.Loop);
        rig.Anim.Play("left");
        rig.Frame();

        Assert.True(rig.Anim.CrossFade("right", 1f));
        var weights = new List<(float left, float right, float x)>();
        for (int i = 0; i < 5; i++)
        {
            rig.Frame();
            weights.Add((left.Weight, right.Weight, rig.X));
        }

        // A 1 s fade moves the weights by 0.25 a frame. It is complete at the fourth frame, and
        // the fifth shows that the weights then stay put.
        Assert.Equal(new[] { (0.75f, 0.25f, 2.5f), (0.5f, 0.5f, 5f), (0.25f, 0.75f, 7.5f), (0f, 1f, 10f), (0f, 1f, 10f) }, weights);
        // A clip that has faded out fully is stopped and its time goes back to 0, not just its
        // weight.
        Assert.False(left.Enabled);
        Assert.Equal(0f, left.Time);
        Assert.True(right.Enabled);
        Assert.Equal(1.25f, right.Time); // the incoming clip started from its beginning when the fade began
        Assert.False(other.Enabled);
    }

    /// <summary>
    /// Two frames of play and two of fading leave "a" at weight 0.5 and time 1. The fade back
    /// covers the remaining 0.5 in 1 s, so one frame adds 0.125 and gives 0.625, while "b" drops
    /// from 0.5 to 0.375. The time of "a" runs on to 1.25 instead of starting again.
    /// </summary>
    [Fact]
    public void CrossFadeBackToAClipStillFadingOutStartsFromItsWeightAndKeepsItsTime()
    {
        using var rig = new ClipRig();
        var a = rig.AddMove("a", 10f, ClipWrap.Loop);
        var b = rig.AddMove("b", 10f, ClipWrap.Loop);
        rig.Anim.Play("a");
        rig.Frames(2);
        rig.Anim.CrossFade("b", 1f);
        rig.Frames(2);
        Assert.Equal(0.5f, a.Weight);

        rig.Anim.CrossFade("a", 1f);
        rig.Frame();
        Assert.Equal(0.625f, a.Weight);
        Assert.Equal(0.375f, b.Weight);
        Assert.Equal(1.25f, a.Time);
        rig.Frames(3);
        Assert.Equal(1f, a.Weight);
        Assert.False(b.Enabled);
    }

    /// <summary>
    /// With no clip playing, the object's own position fills the missing weight. After one frame
    /// the clip weighs 0.25, so x = 4 * 0.75 + 8 * 0.25 = 5, and at full weight it is 8.
    /// </summary>
    [Fact]
    public void CrossFadeFromNothingBlendsFromThePoseBeforeTheClip()
    {
        using var rig = new ClipRig();
        rig.Root.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        rig.AddMove("hold", 1f, ClipWrap.Loop, fromX: 8f, toX: 8f);
        rig.Anim.CrossFade("hold", 1f);
        rig.Frame();
        Assert.Equal(5f, rig.X);
        rig.Frames(3);
        Assert.Equal(8f, rig.X);
    }

    [Fact]
    public void PlayStopsTheOthersAndContinuesAClipAlreadyPlaying()
    {
        using var rig = new ClipRig();
        var a = rig.AddMove("a", 4f, ClipWrap.Loop);
        var b = rig.AddMove("b", 4f, ClipWrap.Loop);
        rig.Anim.Play("a");
        rig.Frames(2);
        rig.Anim.CrossFade("b", 1f);
        rig.Frame();

        // Play cuts the fade short at once, without waiting for a frame: "a" stops and "b" goes to
        // full weight. As "b" was already playing, it keeps its 0.25 s instead of starting over.
        rig.Anim.Play("b");
        Assert.False(a.Enabled);
        Assert.Equal(0f, a.Weight);
        Assert.Equal(1f, b.Weight);
        Assert.False(b.IsFading);
        Assert.Equal(0.25f, b.Time);
        rig.Frame();
        Assert.Equal(0.5f, b.Time);
    }

    [Fact]
    public void RewindSetsTimeBackAndKeepsPlaying()
    {
        using var rig = new ClipRig();
        var a = rig.AddMove("a", 2f, ClipWrap.ClampForever);
        rig.Anim.Play("a");
        rig.Frames(3);
        Assert.True(rig.Anim.Rewind("a"));
        Assert.Equal(0f, a.Time);
        Assert.True(a.Enabled);
        rig.Frame();
        Assert.Equal(0.25f, a.Time);
        // One frame into the 2 s clip from 0 to 10, x is 0.25 / 2 * 10 = 1.25, so the pose follows
        // the rewound time too.
        Assert.Equal(1.25f, rig.X);
    }

    [Fact]
    public void StopAllStopsEveryClipAndLeavesThePose()
    {
        using var rig = new ClipRig();
        var a = rig.AddMove("a", 1f, ClipWrap.Loop);
        var b = rig.AddMove("b", 1f, ClipWrap.Loop);
        rig.Anim.Play("a");
        rig.Anim.CrossFade("b", 1f);
        rig.Frames(2);
        // Taken before the stop, so the frame after it shows that stopping neither moves the
        // object further nor puts it back.
        float x = rig.X;

        rig.Anim.StopAll();
        rig.Frame();

        Assert.False(rig.Anim.IsPlaying);
        Assert.Equal((0f, 0f, 0f, 0f), (a.Time, b.Time, a.Weight, b.Weight));
        Assert.Equal(x, rig.X);
    }

    [Fact]
    public void SpeedScalesTheClipTime()
    {
        using var rig = new ClipRig();
        var a = rig.AddMove("a", 4f, ClipWrap.Loop);
        a.Speed = 2f;
        rig.Anim.Play("a");
        rig.Frames(2);
        // Two frames of 0.25 s at speed 2 make 1 s of clip time, a quarter of the 4 s clip.
        Assert.Equal(1f, a.Time);
        Assert.Equal(0.25f, a.NormalizedTime);
    }

    [Fact]
    public void UnknownNamesAreReportedAndChangeNothing()
    {
        using var rig = new ClipRig();
        var a = rig.AddMove("a", 1f, ClipWrap.Loop);
        rig.Anim.Play("a");
        using var log = ConsoleLogger.Capture();

        Assert.False(rig.Anim.Play("nope"));
        Assert.False(rig.Anim.CrossFade("nope", 0.5f));
        Assert.False(rig.Anim.Rewind("nope"));
        Assert.Null(rig.Anim["nope"]);

        Assert.True(a.Enabled);
        Assert.Equal(1f, a.Weight);
        // Play, CrossFade and Rewind warn once each. The indexer returns null without a warning,
        // or there would be four.
        Assert.Equal(3, log.Texts(LogLevel.Warning).Count);
        Assert.All(log.Texts(LogLevel.Warning), line => Assert.Contains("'nope'", line));
    }

    /// <summary>
    /// The paths name a child of the animated object. Scale, colour and rotation are interpolated,
    /// but a frame number holds until the next key: at 0.25, 0.5, 0.75 and 1 s the frames are 0, 1,
    /// 2 and 2.
    /// </summary>
    [Fact]
    public void ClipsAnimateChildrenByPathIncludingRotationScaleColourAndFrame()
    {
        using var rig = new ClipRig();
        var clip = new Clip("all", 1f, ClipWrap.ClampForever, new[]
        {
            ClipRig.Track("Body", ClipProperty.Scale, (0f, 1f), (1f, 3f)),
            ClipRig.Track("Body", ClipProperty.Frame, (0f, 0f), (0.5f, 1f), (0.75f, 2f)),
            new ClipTrack("Body", ClipProperty.Color, new[] { new ClipKey(0f, new Vector4(1f, 1f, 1f, 1f)), new ClipKey(1f, new Vector4(1f, 0f, 0f, 0f)) }),
            new ClipTrack("Body", ClipProperty.Rotation, new[] { new ClipKey(0f, Vector4.Zero), new ClipKey(1f, new Vector4(0f, 0f, 90f, 0f)) }),
        });
        rig.Anim.AddClip(clip);
        rig.Anim.Play("all");
        var frames = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            rig.Frame();
            frames.Add(rig.Sprite.ClipFrame);
            // The second frame is at 0.5 s, halfway through the clip: scale 1 to 3 gives 2 with z
            // left at 1, green, blue and alpha give 0.5, and 0 to 90 degrees gives 45.
            if (i == 1)
            {
                var body = rig.Body.Transform;
                Assert.Equal(new Vector3(2f, 2f, 1f), body.LocalScale);
                Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), rig.Sprite.ClipColor);
                Assert.Equal(45f, Transform.ToEuler(body.LocalRotation).Z, 3);
            }
        }
        Assert.Equal(new[] { 0, 1, 2, 2 }, frames);
    }

    [Fact]
    public void RotationCrossFadeBlendsAlongTheShortWay()
    {
        using var rig = new ClipRig();
        foreach (var (name, z) in new[] { ("left", 170f), ("right", -170f) })
            rig.Anim.AddClip(new Clip(name, 1f, ClipWrap.Loop, new[]
            {
                new ClipTrack("Body", ClipProperty.Rotation, new[] { new ClipKey(0f, new Vector4(0f, 0f, z, 0f)) }),
            }));
        rig.Anim.Play("left");
        rig.Frame();
        rig.Anim.CrossFade("right", 1f);
        rig.Frames(2);
        // From 170 to -170 degrees is only 20 degrees by way of 180. Two frames are half of the
        // fade, so the angle must be 180; averaging the two numbers would give 0.
        Assert.Equal(180f, Transform.ToEuler(rig.Body.Transform.LocalRotation).Z, 2);
    }

    /// <summary>
    /// The same track kinds also drive a Sprite and an Image attached below the root, found by
    /// object name. At 0.5 s the fade is half done, and the frame key set at exactly that time
    /// already applies.
    /// </summary>
    [Fact]
    public void WindowSpritesAndImagesTakeAnimatedColourAndFrame()
    {
        using var rig = new ClipRig();
        var sprite = new SceneObject("Sprite", rig.Root).Attach<Engine.Rendering.Sprite>();
        var image = new SceneObject("Image", rig.Root).Attach<Engine.UI.Image>();
        var fade = new[] { new ClipKey(0f, new Vector4(1f, 1f, 1f, 1f)), new ClipKey(1f, new Vector4(0f, 0f, 0f, 0f)) };
        rig.Anim.AddClip(new Clip("blink", 1f, ClipWrap.ClampForever, new[]
        {
            new ClipTrack("Sprite", ClipProperty.Color, fade),
            new ClipTrack("Image", ClipProperty.Color, fade),
            ClipRig.Track("Sprite", ClipProperty.Frame, (0f, 0f), (0.5f, 3f)),
        }));
        rig.Anim.Play("blink");
        rig.Frames(2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), sprite.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), image.Color);
        Assert.Equal(3, sprite.Frame);
    }

    /// <summary>
    /// The first track names a child that doesn't exist, and the second asks for colour on an
    /// object with nothing attached to take it. The third has an empty path, which means the
    /// animated object itself, and moves it to 4 * 0.75 = 3.
    /// </summary>
    [Fact]
    public void MissingTargetsAreReportedOnceAndTheOtherTracksStillPlay()
    {
        using var rig = new ClipRig();
        var noSprite = new SceneObject("Plain", rig.Root);
        using var log = ConsoleLogger.Capture();
        rig.Anim.AddClip(new Clip("mixed", 1f, ClipWrap.Loop, new[]
        {
            ClipRig.Track("Missing/Child", ClipProperty.Position, (0f, 5f)),
            ClipRig.Track("Plain", ClipProperty.Color, (0f, 0f)),
            ClipRig.Track("", ClipProperty.Position, (0f, 0f), (1f, 4f)),
        }));
        rig.Anim.Play("mixed");
        rig.Frames(3);

        Assert.Equal(3f, rig.X);
        // Three frames were played, so a count of two means one warning for each broken track
        // rather than one per frame.
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count);
        _ = noSprite;
    }
}
