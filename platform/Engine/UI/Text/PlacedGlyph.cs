using Engine.Rendering;

namespace Engine.UI.Text;

/// <summary>One character of laid-out text, in pixels from the top-left corner of its label (y down).</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    /// <summary>Index into the font stack's faces, or <see cref="FontStack.Missing"/> / <see cref="FontStack.BuiltinFont"/>.</summary>
    public int Face;
    /// <summary>Left edge of the glyph's cell.</summary>
    public float X;
    /// <summary>Top of the character's em box (ascender line), centred in its line.</summary>
    public float Y;
    public float Advance;
    public bool Bold;
    /// <summary>Whether the markup gave this character a colour (else the label's colour is used).</summary>
    public bool HasColor;
    public Color Color;
}
