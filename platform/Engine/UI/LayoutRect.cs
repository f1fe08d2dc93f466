using System.Numerics;

namespace Engine.UI;

/// <summary>A rectangle in canvas units: x to the right, y up, from its lower-left corner.</summary>
public readonly struct LayoutRect : IEquatable<LayoutRect>
{
    public readonly float X, Y, Width, Height;

    public LayoutRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Whether the point lies inside; the left and lower edges count, the right and upper do not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Equals(LayoutRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is LayoutRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(LayoutRect a, LayoutRect b) => a.Equals(b);
    public static bool operator !=(LayoutRect a, LayoutRect b) => !a.Equals(b);
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})";
}
