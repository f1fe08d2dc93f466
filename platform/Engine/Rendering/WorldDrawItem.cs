using System.Numerics;

namespace Engine.Rendering;

/// <summary>A renderer to draw in the world pass, with its object's local-to-world matrix of this frame.</summary>
public struct WorldDrawItem
{
    public Renderer Renderer;
    public Matrix4x4 World;
}
