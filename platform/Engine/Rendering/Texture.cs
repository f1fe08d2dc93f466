using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// An image for drawing: encoded (PNG, JPEG, ... as read from a file or a package) or raw RGBA pixels.
/// The window uploads it on first use and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? encoded, string? format, byte[]? pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Encoded = encoded;
        EncodedFormat = format;
        Pixels = pixels;
    }

    public string Name { get; }
    /// <summary>Pixel width; 0 when an encoded image's header could not be read (the window then learns it on upload).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Records the size learnt from decoding (for encoded formats whose header gives none).</summary>
    public void SetDecodedSize(int width, int height)
    {
        if (width > 0 && height > 0) { Width = width; Height = height; }
    }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>The encoded file, or null for a pixel texture.</summary>
    public byte[]? Encoded { get; }
    /// <summary>File type of <see cref="Encoded"/> with its dot (".png", ".jpg").</summary>
    public string? EncodedFormat { get; }
    /// <summary>RGBA pixels, row by row from the top, or null for an encoded texture.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Raised on each change so the window uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>What the window keeps for this texture (its GPU texture).</summary>
    public object? BackendHandle { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>A texture from an encoded image file; the format is read from its first bytes.</summary>
    public static Texture FromEncoded(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string format = SniffFormat(data);
        ReadSize(data, format, out int w, out int h);
        return new Texture(name, w, h, data, format, null);
    }

    /// <summary>A texture from RGBA pixels (4 bytes a pixel, rows from the top).</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        return new Texture(name, width, height, null, null, rgba);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, Color color, int width = 1, int height = 1)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R8; px[i + 1] = color.G8; px[i + 2] = color.B8; px[i + 3] = color.A8;
        }
        return FromPixels(name, width, height, px);
    }

    private static string SniffFormat(byte[] d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        if (d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M') return ".bmp";
        if (d.Length >= 6 && d[0] == (byte)'G' && d[1] == (byte)'I' && d[2] == (byte)'F') return ".gif";
        if (d.Length >= 18) return ".tga";
        return ".png";
    }

    private static void ReadSize(byte[] d, string format, out int w, out int h)
    {
        w = h = 0;
        if (format == ".png" && d.Length >= 24)
        {
            w = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(16, 4));
            h = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(20, 4));
        }
        else if (format == ".bmp" && d.Length >= 26)
        {
            w = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18, 4));
            h = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22, 4)));
        }
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
