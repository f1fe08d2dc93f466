namespace Engine.Rendering;

/// <summary>A rectangle of a texture in pixels, from its top-left corner.</summary>
public struct PixelRect
{
    public int X, Y, Width, Height;

    public PixelRect(int x, int y, int width, int height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public override readonly string ToString() => $"({X}, {Y}, {Width}x{Height})";
}
