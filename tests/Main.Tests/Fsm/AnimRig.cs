using System.Numerics;
using Engine;
using Engine.Animation;
using fsm;

namespace Main_Tests.Fsm;

/// <summary>A headless player with one animated object whose machine ticks in the update phase.</summary>
internal sealed class AnimRig : IDisposable
{
    private readonly TestPlayer _player;

    public AnimRig(float step)
    {
        _player = new TestPlayer(step);
        Hero = new SceneObject("hero");
        Anim = Hero.Attach<ClipAnimation>();
        Driver = Hero.Attach<MachineDriver>();
        Driver.Init();
        Machine = Driver.stateMachine!;
    }

    public SceneObject Hero { get; }
    public ClipAnimation Anim { get; }
    public MachineDriver Driver { get; }
    public Machine Machine { get; }

    /// <summary>Adds a clip moving the object along x from 0 to <paramref name="toX"/> over <paramref name="length"/> seconds.</summary>
    public ClipState AddClip(string name, float length = 1f, ClipWrap wrap = ClipWrap.Default, float toX = 10f)
    {
        var track = new ClipTrack("", ClipProperty.Position, new[]
        {
            new ClipKey(0f, Vector4.Zero),
            new ClipKey(length, new Vector4(toX, 0f, 0f, 0f)),
        });
        return Anim.AddClip(new Clip(name, length, wrap, new[] { track }));
    }

    public void Frame() => _player.Step();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) _player.Step();
    }

    public void Dispose() => _player.Dispose();
}

/// <summary>Ticks its machine once per frame in the update phase, as game code does.</summary>
public sealed class MachineDriver : FSMBase
{
    protected override void OnUpdate() => Tick();
}
