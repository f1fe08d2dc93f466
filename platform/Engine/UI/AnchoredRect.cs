using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle. The anchors (0 to 1 of the parent on each axis) fix a
/// reference area; where both anchors of an axis meet, <see cref="Size"/> is the size on that axis, where they are
/// apart the size is their span plus <see cref="Size"/>. The pivot (0 to 1 of this rectangle) is the point that
/// sits at <see cref="AnchoredPosition"/> from the anchors' reference point. Canvas units, y up.
/// </summary>
public sealed class AnchoredRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100f, 100f);

    /// <summary>This rectangle within a parent rectangle.</summary>
    public LayoutRect Place(in LayoutRect parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width, maxX = parent.X + AnchorMax.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height, maxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = maxX - minX + Size.X, h = maxY - minY + Size.Y;
        float refX = minX + (maxX - minX) * Pivot.X, refY = minY + (maxY - minY) * Pivot.Y;
        float px = refX + AnchoredPosition.X, py = refY + AnchoredPosition.Y;
        return new LayoutRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>This object's rectangle in its canvas, worked out through its parents now.</summary>
    public LayoutRect WorldRect => UILayout.RectOf(Owner);

    /// <summary>Sets the anchors, pivot, position and size at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = pivot; AnchoredPosition = anchoredPosition; Size = size;
    }

    /// <summary>Fills the parent completely (anchors at the corners, no extra size).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f); AnchoredPosition = Vector2.Zero; Size = Vector2.Zero;
    }
}
