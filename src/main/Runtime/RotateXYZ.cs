using System.Numerics;
using Engine;

/// <summary>Spins its object about its own axes at fixed speeds, in degrees per second of game time.</summary>
public sealed class RotateXYZ : Component
{
    public float XSpeed;
    public float YSpeed;
    public float ZSpeed;

    protected override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        Transform.Rotate(new Vector3(XSpeed * dt, YSpeed * dt, ZSpeed * dt));
    }
}
