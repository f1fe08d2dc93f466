/*
 * Builds colours from bytes, multiplies one colour by another and parses colour text. TryParse
 * trims its input, hands text that starts with '#' to Color.TryParseHex and matches other text
 * against a fixed set of names. Unknown or empty text gives false with a default colour, and no
 * state is kept between calls.
 */
namespace Engine.Rendering;

/// <summary>Colour helpers for drawing: byte colours, tints and the colour names of text markup.</summary>
public static class ColorMath
{
    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Component-wise product: a tint applied to a colour.</summary>
    public static Color Tint(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA", "#RGB" or a common colour name (case-insensitive).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        text = text.Trim();
        if (text.Length == 0) return false;
        if (text[0] == '#')
        {
            if (text.Length == 4)
            {
                // Doubles each digit of the short form, so "#F80" reaches the hex parser as
                // "#FF8800".
                Span<char> wide = stackalloc char[7] { '#', text[1], text[1], text[2], text[2], text[3], text[3] };
                return Color.TryParseHex(new string(wide), out color);
            }
            return Color.TryParseHex(new string(text), out color);
        }
        // Bounds the stack buffer below, whatever the caller passes; the longest name, "magenta",
        // has 7 characters, so no name is cut off.
        if (text.Length > 16) return false;
        Span<char> lower = stackalloc char[text.Length];
        text.ToLowerInvariant(lower);
        switch (lower)
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = new(1, 0, 0); return true;
            // Half intensity, as in CSS, where full green is named "lime".
            case "green": color = new(0, 0.5f, 0); return true;
            case "lime": color = new(0, 1, 0); return true;
            case "blue": color = new(0, 0, 1); return true;
            case "yellow": color = new(1, 1, 0); return true;
            case "cyan": color = new(0, 1, 1); return true;
            case "magenta": color = new(1, 0, 1); return true;
            case "orange": color = Rgb(255, 165, 0); return true;
            case "grey":
            case "gray": color = Rgb(128, 128, 128); return true;
            case "clear": color = Color.Clear; return true;
            default: return false;
        }
    }
}
