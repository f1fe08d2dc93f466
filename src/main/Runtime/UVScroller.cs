using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Scrolls the main texture of its object's own material with game time (a moving ground or sky).</summary>
public sealed class UVScroller : Component
{
    /// <summary>Texture offset per second of game time, horizontal.</summary>
    public float scrollSpeedX = 0.1f;
    /// <summary>Texture offset per second of game time, vertical.</summary>
    public float scrollSpeedY = 0.1f;

    private Renderer? myRenderer;

    protected override void OnEnabled()
    {
        myRenderer = Owner.Get<Renderer>();
        if (myRenderer is null)
        {
            Enabled = false;
            ConsoleLogger.Error("UVScroller: No renderer attached to " + Owner.Name, this);
        }
    }

    protected override void OnUpdate()
    {
        float t = GameTime.Time;
        if (myRenderer is not null && !myRenderer.IsDestroyed)
            myRenderer.OwnMaterial.SetOffset(Material.BaseTextureSlot, new Vector2(t * scrollSpeedX, t * scrollSpeedY));
    }
}
