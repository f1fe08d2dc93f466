using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SampleGame;

/// <summary>
/// Makes a sprite that is scaled wider than high repeat its picture across, instead of stretching it: the
/// picture keeps its proportions however wide the backdrop is made.
/// </summary>
public sealed class RepeatPicture : Component
{
    protected override void OnCreated()
    {
        var sprite = Owner.Get<Sprite>();
        var scale = Transform.LocalScale;
        if (sprite == null || scale.X <= 0 || scale.Y <= 0) return;
        sprite.OwnMaterial.BaseTextureScale = new Vector2(scale.X / scale.Y, 1f);
    }
}
