using System;
using Engine;

/// <summary>Gives its object the world rotation of <see cref="target"/> on every frame (a sprite or label facing the camera).</summary>
public sealed class Billboard : Component
{
    /// <summary>The transform whose world rotation this object takes.</summary>
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target is null || target.Owner.IsDestroyed)
            throw new InvalidOperationException($"Billboard on \"{Owner.Name}\" has no target.");
        Transform.Rotation = target.Rotation;
    }
}
