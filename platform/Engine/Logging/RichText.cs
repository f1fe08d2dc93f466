/*
 * Turns log markup into ANSI terminal codes, or removes it. Strip and ToAnsi scan the text alike:
 * at each '<' they ask TryParse for a tag, then either skip its whole length or copy the character
 * as plain text. ToAnsi also keeps a list of the tags still open, because ending one style means
 * restoring the others. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The log markup: &lt;b&gt;, &lt;i&gt;, &lt;color=name|#rrggbb[aa]&gt;, &lt;size=n&gt; and their closing tags.
/// Anything else that looks like a tag is ordinary text.
/// </summary>
internal static class RichText
{
    private enum TagKind { Bold, Italic, Colour, Size }

    /// <summary>
    /// Length counts both angle brackets, so adding it to the tag's start lands just after '&gt;'.
    /// Ansi is null where there is nothing to emit: size tags, closing colour tags and colours that
    /// ColourCode doesn't recognise.
    /// </summary>
    private readonly record struct Tag(TagKind Kind, bool Closing, string? Ansi, int Length);

    /// <summary>The text with every markup tag removed.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryParse(text, i, out var tag))
            {
                i += tag.Length;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>The text with markup turned into ANSI terminal escape sequences.</summary>
    public static string ToAnsi(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length + 32);
        var open = new List<Tag>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryParse(text, i, out var tag))
            {
                i += tag.Length;
                if (!tag.Closing)
                {
                    open.Add(tag);
                    if (tag.Ansi is not null) sb.Append(tag.Ansi);
                    continue;
                }
                // A closing tag ends the innermost open tag of its kind, even when tags overlap:
                // in "<b><i>x</b>y" the bold entry goes and italic stays open for "y".
                int at = open.Count - 1;
                while (at >= 0 && open[at].Kind != tag.Kind) at--;
                // A closing tag with no open partner is dropped from the output and changes no
                // style.
                if (at < 0) continue;
                open.RemoveAt(at);
                // This reset clears every style at once, so the tags still open are written again
                // in opening order. After an inner blue closes inside red, red's code is emitted
                // again and the text returns to red.
                sb.Append("\e[0m");
                foreach (var t in open)
                    if (t.Ansi is not null) sb.Append(t.Ansi);
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        // Unclosed tags must not colour whatever the terminal prints next.
        if (open.Count > 0) sb.Append("\e[0m");
        return sb.ToString();
    }

    /// <summary>
    /// Matches names by exact case and takes the first '&gt;' after start as the end. In "a &lt; b
    /// &lt;b&gt;x" the first '&lt;' therefore yields " b &lt;b", which is no tag; the caller copies
    /// that '&lt;' and finds the real tag later.
    /// </summary>
    private static bool TryParse(string text, int start, out Tag tag)
    {
        tag = default;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var inner = text.AsSpan(start + 1, end - start - 1);
        int length = end - start + 1;
        bool closing = inner.StartsWith("/");
        if (closing) inner = inner[1..];

        if (inner.SequenceEqual("b")) { tag = new Tag(TagKind.Bold, closing, "\e[1m", length); return true; }
        if (inner.SequenceEqual("i")) { tag = new Tag(TagKind.Italic, closing, "\e[3m", length); return true; }
        if (closing)
        {
            if (inner.SequenceEqual("color")) { tag = new Tag(TagKind.Colour, true, null, length); return true; }
            if (inner.SequenceEqual("size")) { tag = new Tag(TagKind.Size, true, null, length); return true; }
            return false;
        }
        if (inner.StartsWith("color="))
        {
            var value = Unquote(inner[6..]);
            if (value.IsEmpty) return false;
            // An unknown colour still counts as a tag: it is removed from the text and stays open,
            // so its closing tag pairs with it and not with an outer colour.
            tag = new Tag(TagKind.Colour, false, ColourCode(value), length);
            return true;
        }
        if (inner.StartsWith("size="))
        {
            if (Unquote(inner[5..]).IsEmpty) return false;
            tag = new Tag(TagKind.Size, false, null, length);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes one pair of identical quotes; a lone or mismatched quote stays. A quoted empty value
    /// becomes empty, which TryParse rejects.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            return value[1..^1];
        return value;
    }

    /// <summary>
    /// Needs a non-empty value, since it reads the first character; TryParse checks that
    /// beforehand.
    /// </summary>
    private static string? ColourCode(ReadOnlySpan<char> value)
    {
        if (value[0] == '#')
        {
            var hex = value[1..];
            // Only the first six digits set the colour, so alpha has no effect: "#ff800080" gives
            // 255, 128, 0.
            if ((hex.Length == 6 || hex.Length == 8)
                && int.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                return Rgb(rgb >> 16 & 0xFF, rgb >> 8 & 0xFF, rgb & 0xFF);
            return null;
        }
        return value.ToString().ToLowerInvariant() switch
        {
            "black" => Rgb(0, 0, 0),
            "white" => Rgb(255, 255, 255),
            "red" => Rgb(255, 0, 0),
            "green" => Rgb(0, 128, 0),
            "lime" => Rgb(0, 255, 0),
            "blue" => Rgb(0, 0, 255),
            "navy" => Rgb(0, 0, 128),
            "cyan" or "aqua" => Rgb(0, 255, 255),
            "teal" => Rgb(0, 128, 128),
            "magenta" or "fuchsia" => Rgb(255, 0, 255),
            "purple" => Rgb(128, 0, 128),
            "yellow" => Rgb(255, 255, 0),
            "orange" => Rgb(255, 165, 0),
            "brown" => Rgb(165, 42, 42),
            "maroon" => Rgb(128, 0, 0),
            "olive" => Rgb(128, 128, 0),
            "grey" or "gray" => Rgb(128, 128, 128),
            "silver" => Rgb(192, 192, 192),
            "lightblue" => Rgb(173, 216, 230),
            "darkblue" => Rgb(0, 0, 160),
            _ => null,
        };
    }

    private static string Rgb(int r, int g, int b) => $"\e[38;2;{r};{g};{b}m";
}
