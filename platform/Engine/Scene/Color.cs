/*
 * Holds a colour as floats, reads it from hex text and converts it to bytes; components are
 * clamped only when read as bytes.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and gain FF: "#FF8000" becomes
        // 0xFF8000FF, which is opaque.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping after rounding makes out-of-range components saturate instead of wrapping: 1.2
    /// gives 306, then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);
}
