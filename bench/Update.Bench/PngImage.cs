/*
 * Holds an image as raw pixels and codes it as a PNG on demand. The constructor paints a gradient
 * and 3 to 8 circles through the same method that later changes the picture, and encoding reads
 * the pixels as they stand, so a repaint shows only in the next encoding. Randomness comes from
 * the caller, so the order of calls decides the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Update.Bench;

/// <summary>
/// An RGBA image of smooth gradients, shapes and a little noise, coded as a real PNG (filtered rows, zlib): what an
/// exported texture looks like to a differ. Repainting a region and coding it again changes the file from the first
/// repainted row on, as a re-export does.
/// </summary>
internal sealed class PngImage
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    private readonly int _width;
    private readonly int _height;
    /// <summary>
    /// Four bytes per pixel, row after row without padding: pixel (x, y) starts at (y * width + x)
    /// * 4.
    /// </summary>
    private readonly byte[] _pixels;

    public PngImage(int width, int height, Random random)
    {
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        double fx = random.NextDouble() * 0.05, fy = random.NextDouble() * 0.05, phase = random.NextDouble() * 6;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int at = (y * width + x) * 4;
                // The wave spans 28 to 228 and the noise adds 0 to 3, so the sum stays within a
                // byte.
                _pixels[at] = (byte)(128 + 100 * Math.Sin(x * fx + phase) + random.Next(4));
                _pixels[at + 1] = (byte)(128 + 100 * Math.Cos(y * fy + phase) + random.Next(4));
                // Dropping the low four bits gives flat 16-pixel squares: x = 20, y = 5 gives 17,
                // stored as 16.
                _pixels[at + 2] = (byte)((x ^ y) & 0xF0);
                _pixels[at + 3] = 255;
            }
        for (int shapes = random.Next(3, 9); shapes > 0; shapes--) Repaint(random);
    }

    /// <summary>Paints a filled circle of one colour somewhere on the image.</summary>
    public void Repaint(Random random)
    {
        // The upper bound is exclusive and at least 5, so the range is never empty: a 32 x 32
        // image gets radius 4, a 600 x 300 one 4 to 49.
        int cx = random.Next(_width), cy = random.Next(_height), radius = random.Next(4, Math.Max(5, Math.Min(_width, _height) / 6));
        byte red = (byte)random.Next(256), green = (byte)random.Next(256), blue = (byte)random.Next(256);
        // Clipping to the image keeps a circle near the edge from writing outside the array or
        // into a neighbouring row.
        for (int y = Math.Max(0, cy - radius); y < Math.Min(_height, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x < Math.Min(_width, cx + radius); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius)
                {
                    int at = (y * _width + x) * 4;
                    _pixels[at] = red;
                    _pixels[at + 1] = green;
                    _pixels[at + 2] = blue;
                }
    }

    public byte[] Encode()
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, _width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), _height);
        // Eight bits per channel, then colour type 6, which is RGBA. The three bytes left at zero
        // select deflate, the standard filters and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using var data = new MemoryStream();
        // The inner block must close before the data is read, since disposing the zlib stream
        // writes its last block and checksum; leaveOpen keeps the memory stream usable.
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = _width * 4;
            var row = new byte[stride + 1];
            for (int y = 0; y < _height; y++)
            {
                // The "sub" filter: each byte minus the one four to its left.
                row[0] = 1;
                // The first pixel has no left neighbour and is stored as is. Differences wrap: 10
                // - 250 is stored as 16, and a decoder gets 250 + 16 = 266, which is 10 again.
                for (int i = 0; i < stride; i++) row[i + 1] = (byte)(_pixels[y * stride + i] - (i >= 4 ? _pixels[y * stride + i - 4] : 0));
                zlib.Write(row);
            }
        }
        WriteChunk(output, "IDAT", data.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the checksum covers type and data but not the
    /// length, hence the span from byte 4. Empty data is valid, as for IEND.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        output.Write(head);
        output.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in head.AsSpan(4)) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        output.Write(tail);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps, one per bit, with the reversed CRC-32 polynomial mixed in when a 1 is
            // shifted out. For n = 128 only the last step does so, giving 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
