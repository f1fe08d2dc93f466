using Engine.Animation;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A flat picture in the world: its texture (or the material's main texture) on a rectangle in the object's XY
/// plane, centred on the object, <see cref="PixelsPerUnit"/> texture pixels to a world unit. With frames set, one
/// frame of the texture is shown at a time.
/// </summary>
public sealed class Sprite : Renderer, IClipColorTarget, IClipFrameTarget
{
    public Texture? Texture;
    public Color Color = Color.White;
    public float PixelsPerUnit = 100f;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Frames of the texture (sprite sheet); empty shows the whole texture.</summary>
    public PixelRect[] Frames = [];
    public int Frame;

    /// <summary>Colour clips animate the tint.</summary>
    Color IClipColorTarget.ClipColor { get => Color; set => Color = value; }

    /// <summary>Frame clips pick the frame shown.</summary>
    int IClipFrameTarget.ClipFrame { get => Frame; set => Frame = value; }

    /// <summary>The texture that is drawn: this sprite's own, else its material's main texture.</summary>
    public Texture? DrawnTexture => Texture ?? Material?.BaseTexture;

    /// <summary>The part of the texture shown, in pixels.</summary>
    public PixelRect CurrentFrame
    {
        get
        {
            var tex = DrawnTexture;
            if (Frames is { Length: > 0 })
                return Frames[Math.Clamp(Frame, 0, Frames.Length - 1)];
            return tex is null ? new PixelRect(0, 0, 100, 100) : new PixelRect(0, 0, Math.Max(tex.Width, 1), Math.Max(tex.Height, 1));
        }
    }

    /// <summary>Width and height in world units (before the object's scale).</summary>
    public Vector2 Size
    {
        get
        {
            var f = CurrentFrame;
            float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 100f;
            return new Vector2(f.Width / ppu, f.Height / ppu);
        }
    }
}
