/*
 * Fills byte arrays with noise, smooth float records or JSON-like text, which differ in how well
 * they compress. Every draw comes from the caller's generator, so the same seed and order of calls
 * give the same bytes, and one draw more or less changes whatever is made after it.
 */
using System.Globalization;
using System.Text;

namespace Update.Bench;

/// <summary>Bytes shaped like a game's assets, from a seeded random source.</summary>
internal static class AssetBytes
{
    public static byte[] Texture(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Vertices: position, normal, uv as floats along smooth curves, with noise in the low bits.</summary>
    public static byte[] Mesh(Random random, int length)
    {
        // Rounds down to whole floats: 1003 asked for gives 1000 bytes.
        var bytes = new byte[length & ~3];
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan());
        double phase = random.NextDouble() * 10;
        for (int i = 0; i < floats.Length; i++)
        {
            // Eight floats, or 32 bytes, make a vertex: float 19 is part 3 of vertex 2. Noise goes
            // only on parts 0 to 2.
            int vertex = i / 8, part = i % 8;
            double t = phase + vertex * 0.01;
            double value = part switch
            {
                0 => Math.Cos(t) * 10, 1 => Math.Sin(t * 1.3) * 10, 2 => t,
                3 or 4 or 5 => Math.Round(Math.Sin(t + part), 2),
                _ => Math.Round((t * 7 + part) % 1, 3),
            };
            floats[i] = (float)(value + (part < 3 ? random.NextDouble() * 1e-3 : 0));
        }
        return bytes;
    }

    private static readonly string[] Words = ["unit", "axe", "fire", "ice", "melee", "ranged", "guard", "boss", "chest", "gold", "gem", "quest",
        "npc", "dialog", "spawn", "wave", "tower", "bridge", "forest", "cave", "potion", "shield", "sword", "bow", "mage", "heal"];

    /// <summary>
    /// Needs a length of at least 2. The text is ASCII, so characters count as bytes. It grows to
    /// at least length - 2, is cut or padded to the exact length, and the last two bytes are
    /// overwritten with the closing brackets; the cut may fall inside a record.
    /// </summary>
    public static byte[] Json(Random random, int length)
    {
        var r = random;
        var text = new StringBuilder(length + 256);
        text.Append("{\"records\":[");
        while (text.Length < length - 2)
        {
            text.Append("{\"id\":").Append(r.Next(100000))
                .Append(",\"name\":\"").Append(Words[r.Next(Words.Length)]).Append('_').Append(Words[r.Next(Words.Length)]).Append('_').Append(r.Next(100).ToString("D2"))
                .Append("\",\"hp\":").Append(r.Next(50, 5000))
                .Append(",\"speed\":").Append((r.NextDouble() * 10).ToString("F2", CultureInfo.InvariantCulture))
                .Append(",\"tags\":[\"").Append(Words[r.Next(Words.Length)]).Append("\",\"").Append(Words[r.Next(Words.Length)]).Append("\"]")
                .Append(",\"pos\":[").Append((r.NextDouble() * 100).ToString("F1", CultureInfo.InvariantCulture)).Append(',')
                .Append((r.NextDouble() * 100).ToString("F1", CultureInfo.InvariantCulture)).Append(",0.0]},");
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        Array.Resize(ref bytes, length);
        bytes[^2] = (byte)']';
        bytes[^1] = (byte)'}';
        return bytes;
    }
}
