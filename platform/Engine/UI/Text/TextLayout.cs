using Engine.Rendering;

namespace Engine.UI.Text;

/// <summary>
/// Text laid out for one label at one pixel size and width: markup applied, lines broken, each character placed.
/// A label keeps its layout and reuses its storage, so drawing unchanged text allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<StyledChar> _chars = new();
    private readonly List<(int start, int end, float width)> _lines = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public int LineCount => _lines.Count;
    public float PixelSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Width of the widest line, in pixels.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines, in pixels.</summary>
    public float Height { get; private set; }
    public FontStack? Font { get; private set; }

    /// <summary>How many times this layout was worked out (stays put while nothing changes).</summary>
    public int Builds { get; private set; }

    internal struct StyledChar
    {
        public int Codepoint;
        public bool Bold;
        public bool HasColor;
        public Color Color;
        public float Advance;
        public int Face;
    }

    /// <summary>Lays text out in a box of the given pixel size.</summary>
    public void Build(string text, FontStack font, float pixelSize, float boxWidth, float boxHeight,
        TextAlignment alignment, bool wrap, bool richText, float lineSpacing)
    {
        Builds++;
        Font = font;
        PixelSize = pixelSize = MathF.Max(1f, pixelSize);
        LineHeight = MathF.Max(1f, MathF.Round(pixelSize * (lineSpacing > 0 ? lineSpacing : 1f)));
        _glyphs.Clear();
        _chars.Clear();
        _lines.Clear();
        TextMarkup.Parse(text, richText, _chars);

        float boldExtra = BoldExtra(pixelSize);
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.Codepoint == '\n') { c.Advance = 0; c.Face = 0; }
            else c.Advance = font.Advance(c.Codepoint, pixelSize, out c.Face);
            _chars[i] = c;
        }
        // Whole-pixel advances, with the font's pair kerning folded in: glyphs are drawn from whole-pixel
        // bitmaps, so the same pair of letters is always the same distance apart.
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.Advance <= 0) continue;
            float advance = c.Advance;
            if (i + 1 < _chars.Count && c.Face >= 0 && _chars[i + 1].Face == c.Face)
                advance += font.Faces[c.Face].Kerning(c.Codepoint, _chars[i + 1].Codepoint, pixelSize);
            c.Advance = MathF.Max(1f, MathF.Round(advance)) + (c.Bold ? boldExtra : 0f);
            _chars[i] = c;
        }

        BreakLines(wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity);

        Height = _lines.Count * LineHeight;
        Width = 0;
        for (int i = 0; i < _lines.Count; i++) Width = MathF.Max(Width, _lines[i].width);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0, 1 => (boxHeight - Height) * 0.5f, _ => boxHeight - Height };
        top = MathF.Round(top);
        for (int l = 0; l < _lines.Count; l++)
        {
            var (start, end, width) = _lines[l];
            float x = col switch { 0 => 0, 1 => (boxWidth - width) * 0.5f, _ => boxWidth - width };
            x = MathF.Round(x);
            // The glyph's em box is centred in its line.
            float y = top + l * LineHeight + MathF.Round((LineHeight - pixelSize) * 0.5f);
            for (int i = start; i < end; i++)
            {
                var c = _chars[i];
                if (c.Codepoint == '\n') continue;
                _glyphs.Add(new PlacedGlyph
                {
                    Codepoint = c.Codepoint, Face = c.Face, X = x, Y = y, Advance = c.Advance,
                    Bold = c.Bold, HasColor = c.HasColor, Color = c.Color,
                });
                x += c.Advance;
            }
        }
    }

    /// <summary>How much wider faux bold draws a glyph (it is drawn twice, this far apart).</summary>
    public static float BoldExtra(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 24f));

    private void BreakLines(float maxWidth)
    {
        int n = _chars.Count, lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _chars[i];
            if (c.Codepoint == '\n')
            {
                AddLine(lineStart, i + 1);
                lineStart = i + 1; lastBreak = -1; width = 0;
                continue;
            }
            // A line may end before this character.
            if (i > lineStart && CanBreakBetween(_chars[i - 1].Codepoint, c.Codepoint)) lastBreak = i;
            if (!IsSpace(c.Codepoint) && i > lineStart && width + c.Advance > maxWidth)
            {
                int at = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, at);
                lineStart = at;
                // Spaces at the start of a wrapped line are dropped.
                while (lineStart < i && IsSpace(_chars[lineStart].Codepoint)) lineStart++;
                lastBreak = -1;
                width = 0;
                for (int k = lineStart; k < i; k++) width += _chars[k].Advance;
            }
            width += c.Advance;
        }
        if (lineStart < n || _lines.Count == 0 || _chars[n - 1].Codepoint == '\n')
            AddLine(lineStart, n);
    }

    private void AddLine(int start, int end)
    {
        // Measure without trailing spaces or the line break.
        int last = end;
        while (last > start && (IsSpace(_chars[last - 1].Codepoint) || _chars[last - 1].Codepoint == '\n')) last--;
        float w = 0;
        for (int i = start; i < last; i++) w += _chars[i].Advance;
        _lines.Add((start, end, w));
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    private static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(before)) return !IsSpace(after);
        if (IsClosingPunctuation(after) || IsOpeningPunctuation(before)) return false;
        return IsWide(before) || IsWide(after);
    }

    /// <summary>Ideographs and other wide characters: a line may break on either side of them.</summary>
    private static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF || cp >= 0xF900 && cp <= 0xFAFF
        || cp >= 0xFF00 && cp <= 0xFF60 || cp >= 0x20000 && cp <= 0x3FFFF;

    private static bool IsClosingPunctuation(int cp) => cp switch
    {
        '，' or '。' or '！' or '？' or '；' or '：' or '、' or '）' or '」' or '』' or '》' or '〉' or '】' or '…'
            or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' => true,
        _ => false,
    };

    private static bool IsOpeningPunctuation(int cp) => cp switch
    {
        '（' or '「' or '『' or '《' or '〈' or '【' or '(' or '[' or '{' => true,
        _ => false,
    };
}
