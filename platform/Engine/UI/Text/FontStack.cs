namespace Engine.UI.Text;

/// <summary>
/// A font with its fallbacks: each character is taken from the first face that has it. A character none of
/// them has is drawn as the missing-glyph mark. An empty stack (no font files could be read) draws with the
/// window's built-in font.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "A stack of font faces tried in order: the word is meant.")]
public sealed class FontStack
{
    /// <summary>Face index of a character no face has.</summary>
    public const int Missing = -1;
    /// <summary>Face index used when the stack has no faces: the window's built-in font draws it.</summary>
    public const int BuiltinFont = -2;

    private static int s_nextId;
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, int> _faceOf = new();

    public FontStack(string name, params FontFace[] faces)
    {
        Name = name;
        _faces = faces;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Which face draws a character: an index into <see cref="Faces"/>, <see cref="Missing"/> or <see cref="BuiltinFont"/>.</summary>
    public int FaceOf(int codepoint)
    {
        if (_faces.Length == 0) return BuiltinFont;
        if (_faceOf.TryGetValue(codepoint, out int f)) return f;
        f = Missing;
        for (int i = 0; i < _faces.Length; i++)
            if (_faces[i].HasCharacter(codepoint)) { f = i; break; }
        _faceOf[codepoint] = f;
        return f;
    }

    /// <summary>How far a character advances at a pixel size, and which face draws it.</summary>
    public float Advance(int codepoint, float pixelSize, out int face)
    {
        face = FaceOf(codepoint);
        if (face >= 0) return _faces[face].Advance(codepoint, pixelSize);
        if (face == BuiltinFont) return codepoint < 0x2E80 ? pixelSize * 0.55f : pixelSize;
        return MissingAdvance(pixelSize);
    }

    /// <summary>Width of the missing-glyph mark's cell.</summary>
    public static float MissingAdvance(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize * 0.6f));
}
