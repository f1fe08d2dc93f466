using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>One thing the UI pass draws, in screen pixels (x right, y down from the top-left corner).</summary>
public struct UIDrawItem
{
    public DrawItemKind Kind;
    public float X, Y, Width, Height;
    /// <summary>Texture coordinates of a picture (0..1, v down).</summary>
    public float U0, V0, U1, V1;
    public Texture? Texture;
    public Color Color;
    /// <summary>For a glyph: the font stack, the face within it, the character and the pixel size.</summary>
    public FontStack? Font;
    public int Face;
    public int Codepoint;
    public float PixelSize;
    public bool Bold;
    /// <summary>The object that produced it (for tests and diagnostics).</summary>
    public SceneObject? Source;
}
