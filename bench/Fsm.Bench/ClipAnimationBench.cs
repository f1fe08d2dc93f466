using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;

namespace Fsm.Bench;

/// <summary>
/// One frame of 200 animated objects, each with three clips (position, rotation, scale, colour and sprite
/// frame on the object and a child) and a cross-fade to the next clip every half second, so that about half
/// of them blend two clips at any time.
/// </summary>
[MemoryDiagnoser]
public class ClipAnimationBench
{
    private const int Objects = 200;
    private const float Step = 1f / 60f;
    private const int FadeEvery = 30;

    private static readonly string[] Names = { "idle", "run", "attack" };

    private EnginePlayer _player = null!;
    private ClipAnimation[] _anims = null!;
    private int[] _next = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced(Step));
        var clips = new[] { MakeClip("idle", 1.0f, ClipWrap.Loop, 0.5f), MakeClip("run", 0.6f, ClipWrap.Loop, 2f), MakeClip("attack", 0.8f, ClipWrap.ClampForever, 4f) };
        _anims = new ClipAnimation[Objects];
        _next = new int[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var unit = new SceneObject("unit" + i);
            var body = new SceneObject("Body", unit);
            body.Attach<SpriteStandIn>();
            var anim = unit.Attach<ClipAnimation>();
            foreach (var clip in clips) anim.AddClip(clip);
            anim.Play("idle");
            _anims[i] = anim;
            _next[i] = 1;
        }
        // Warm up: bind every clip once.
        for (int f = 0; f < FadeEvery * Names.Length * 2; f++) AnimationFrame();
        _player.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    /// <summary>The clip-animation update of one frame for all objects, cross-fades started in it included.</summary>
    [Benchmark]
    public void AnimationFrame()
    {
        StartDueCrossFades();
        var anims = _anims;
        for (int i = 0; i < anims.Length; i++) anims[i].Evaluate(Step);
    }

    /// <summary>A whole headless player frame with the same objects (the engine's frame loop around the update).</summary>
    [Benchmark]
    public void PlayerFrame()
    {
        StartDueCrossFades();
        _player.Step();
    }

    // Each object starts a cross-fade to its next clip every FadeEvery frames, staggered across objects.
    private void StartDueCrossFades()
    {
        int frame = ++_frame;
        var anims = _anims;
        for (int i = 0; i < anims.Length; i++)
        {
            if ((frame + i) % FadeEvery != 0) continue;
            anims[i].CrossFade(Names[_next[i]], 0.25f);
            _next[i] = (_next[i] + 1) % Names.Length;
        }
    }

    private static Clip MakeClip(string name, float length, ClipWrap wrap, float amount)
    {
        ClipKey[] Keys(Vector4 a, Vector4 b) => new[] { new ClipKey(0f, a), new ClipKey(length * 0.5f, b), new ClipKey(length, a) };
        return new Clip(name, length, wrap, new[]
        {
            new ClipTrack("", ClipProperty.Position, Keys(Vector4.Zero, new Vector4(amount, amount, 0f, 0f))),
            new ClipTrack("Body", ClipProperty.Rotation, Keys(Vector4.Zero, new Vector4(0f, 0f, 10f * amount, 0f))),
            new ClipTrack("Body", ClipProperty.Scale, Keys(new Vector4(1f, 1f, 1f, 0f), new Vector4(1f + amount * 0.1f, 1f, 1f, 0f))),
            new ClipTrack("Body", ClipProperty.Color, Keys(new Vector4(1f, 1f, 1f, 1f), new Vector4(1f, 0.5f, 0.5f, 1f))),
            new ClipTrack("Body", ClipProperty.Frame, new[] { new ClipKey(0f, Vector4.Zero), new ClipKey(length * 0.5f, Vector4.UnitX), new ClipKey(length, new Vector4(2f, 0f, 0f, 0f)) }),
        });
    }
}

/// <summary>Stands in for a window sprite: a colour and a frame index that clips animate.</summary>
public sealed class SpriteStandIn : Component, IClipColorTarget, IClipFrameTarget
{
    public Color ClipColor { get; set; } = Color.White;
    public int ClipFrame { get; set; }
}
