/*
 * Converts a label's string into styled characters in one pass, appending to a list that the
 * caller has cleared. Parse offers each '<' to TryTag, which updates a bold counter and a stack of
 * colours, and Add stamps the current state on each character. Advance and Face stay unset for
 * TextLayout.Build to fill in.
 */
using Engine.Rendering;

namespace Engine.UI.Text;

/// <summary>
/// Reads the label markup: &lt;b&gt;…&lt;/b&gt; for bold and &lt;color=#RRGGBB&gt;…&lt;/color&gt; (or #RRGGBBAA or a colour
/// name) for colour; tags nest. Anything else in angle brackets is shown as written.
/// </summary>
internal static class TextMarkup
{
    private const int MaxDepth = 32;

    public static void Parse(string text, bool richText, List<TextLayout.StyledChar> output)
    {
        int bold = 0;
        Span<Color> colors = stackalloc Color[MaxDepth];
        int colorDepth = 0;
        var span = text.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            char ch = span[i];
            if (richText && ch == '<')
            {
                int close = span[i..].IndexOf('>');
                // IndexOf gives -1 without a '>', and the '<' is then shown as text.
                if (close > 0)
                {
                    var tag = span.Slice(i + 1, close - 1);
                    if (TryTag(tag, ref bold, colors, ref colorDepth))
                    {
                        // Lands on the '>', and the loop's increment steps past it: for "<b>",
                        // close is 2.
                        i += close;
                        continue;
                    }
                }
            }
            // Dropped so that "\r\n" leaves a single '\n', the only line break TextLayout knows.
            if (ch == '\r') continue;
            int cp = ch;
            // A surrogate pair becomes one codepoint; a lone surrogate passes through as it is.
            if (char.IsHighSurrogate(ch) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, span[i + 1]);
                i++;
            }
            if (cp == '\t')
            {
                for (int k = 0; k < 4; k++) Add(output, ' ', bold, colors, colorDepth);
                continue;
            }
            Add(output, cp, bold, colors, colorDepth);
        }
    }

    private static void Add(List<TextLayout.StyledChar> output, int cp, int bold, Span<Color> colors, int depth) =>
        output.Add(new TextLayout.StyledChar
        {
            Codepoint = cp,
            Bold = bold > 0,
            HasColor = depth > 0,
            Color = depth > 0 ? colors[depth - 1] : default,
        });

    /// <summary>
    /// True means the tag is swallowed, including a closing tag with nothing open. False leaves its
    /// text visible, as with an unreadable colour. Names must match exactly, including case.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, ref int bold, Span<Color> colors, ref int colorDepth)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("/color")) { if (colorDepth > 0) colorDepth--; return true; }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = tag[6..].Trim().Trim('"');
            if (!ColorMath.TryParse(value, out var c)) return false;
            if (colorDepth < colors.Length) colors[colorDepth++] = c;
            return true;
        }
        return false;
    }
}
