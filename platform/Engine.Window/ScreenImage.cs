/*
 * Holds a block of RGBA pixels, four bytes each with no row padding, and encodes it as a PNG
 * without an imaging library. SavePng opens the file and hands it to WritePng, which emits the
 * signature and then the header, data and end chunks in that order. WriteChunk frames each one and
 * gets its checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Window;

/// <summary>An image read back from the window: RGBA, rows from the top.</summary>
public sealed class ScreenImage
{
    public ScreenImage(int width, int height, byte[] rgba)
    {
        // The array is kept, not copied, so later changes to it by the caller show in the image.
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The cast to uint turns negative coordinates into huge values, so one comparison
            // checks both ends of the range.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Writes the image as a PNG file (8-bit RGBA).</summary>
    public void SavePng(string path)
    {
        using var file = File.Create(path);
        WritePng(file);
    }

    public void WritePng(Stream output)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        WriteChunk(output, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The inner using closes the compressor before raw is read; without that, the last block
        // and the checksum would be missing from the data chunk.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = Width * 4;
            for (int y = 0; y < Height; y++)
            {
                // PNG puts a filter byte before each row, and 0 means unfiltered. A 2-pixel row
                // therefore becomes 1 + 8 bytes.
                z.WriteByte(0);
                z.Write(Rgba, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The length field counts only the data, but the checksum covers type and data, so those
        // two are joined in one buffer.
        var head = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
        data.CopyTo(head, 4);
        s.Write(head);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head));
        s.Write(crc);
    }

    private static uint[]? s_crcTable;

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var table = s_crcTable;
        if (table is null)
        {
            table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            // Stored only once it is filled, so a null check is enough to know the table is
            // complete.
            s_crcTable = table;
        }
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
