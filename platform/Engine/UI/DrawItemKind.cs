namespace Engine.UI;

public enum DrawItemKind : byte
{
    /// <summary>A rectangle of one colour.</summary>
    Fill,
    /// <summary>A texture (or part of it) stretched over a rectangle, tinted.</summary>
    Picture,
    /// <summary>One character of text: its cell's left edge and line top.</summary>
    Glyph,
    /// <summary>The mark drawn for a character no font has: a hollow box.</summary>
    MissingGlyph,
}
