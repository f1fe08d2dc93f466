using System.Numerics;
using Engine;
using Engine.Animation;

namespace Engine_Tests.Animation;

/// <summary>A headless player at a fixed step with one object carrying a clip animation and a child "Body".</summary>
internal sealed class ClipRig : IDisposable
{
    private readonly EnginePlayer _player;

    public ClipRig(float step = 0.25f)
    {
        _player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced(step));
        Root = new SceneObject("root");
        Body = new SceneObject("Body", Root);
        Sprite = Body.Attach<SpriteStandIn>();
        Anim = Root.Attach<ClipAnimation>();
    }

    public SceneObject Root { get; }
    public SceneObject Body { get; }
    public SpriteStandIn Sprite { get; }
    public ClipAnimation Anim { get; }

    public static ClipTrack Track(string path, ClipProperty property, params (float time, float x)[] keys)
    {
        var k = new ClipKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            k[i] = new ClipKey(keys[i].time, property == ClipProperty.Scale ? new Vector4(keys[i].x, keys[i].x, 1f, 0f) : new Vector4(keys[i].x, 0f, 0f, 0f));
        return new ClipTrack(path, property, k);
    }

    /// <summary>A clip moving the root along x from <paramref name="fromX"/> to <paramref name="toX"/>.</summary>
    public ClipState AddMove(string name, float length, ClipWrap wrap, float fromX = 0f, float toX = 10f) =>
        Anim.AddClip(new Clip(name, length, wrap, new[] { Track("", ClipProperty.Position, (0f, fromX), (length, toX)) }));

    public float X => Root.Transform.LocalPosition.X;

    public void Frame() => _player.Step();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) _player.Step();
    }

    public void Dispose() => _player.Dispose();
}

/// <summary>Stands in for a window sprite: a colour and a frame index that clips animate.</summary>
public sealed class SpriteStandIn : Component, IClipColorTarget, IClipFrameTarget
{
    public Color ClipColor { get; set; } = Color.White;
    public int ClipFrame { get; set; }
}
