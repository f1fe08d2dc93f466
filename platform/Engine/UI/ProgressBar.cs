using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A bar that fills from its left edge: the fill's width is <see cref="Value"/> (0 to 1) of the track's inner
/// width. The track and the fill are plain colours or pictures.
/// </summary>
public sealed class ProgressBar : Component
{
    public float Value;
    public Color TrackColor = ColorMath.Rgb(30, 30, 40, 200);
    public Color FillColor = ColorMath.Rgb(90, 200, 120);
    public Texture? TrackTexture;
    public Texture? FillTexture;
    /// <summary>Space between the track's edge and the fill, in canvas units.</summary>
    public float Padding = 4f;

    /// <summary>The value limited to 0..1 (a value that is not a number shows empty).</summary>
    public float ShownValue => float.IsNaN(Value) ? 0f : Math.Clamp(Value, 0f, 1f);

    /// <summary>The track's inner rectangle (where the fill can go) inside the bar's rectangle.</summary>
    public LayoutRect InnerRect(in LayoutRect bar)
    {
        float p = MathF.Max(0, MathF.Min(Padding, MathF.Min(bar.Width, bar.Height) * 0.5f));
        return new LayoutRect(bar.X + p, bar.Y + p, bar.Width - 2 * p, bar.Height - 2 * p);
    }

    /// <summary>The fill's rectangle inside the bar's rectangle.</summary>
    public LayoutRect FillRect(in LayoutRect bar)
    {
        var inner = InnerRect(bar);
        return new LayoutRect(inner.X, inner.Y, inner.Width * ShownValue, inner.Height);
    }
}
