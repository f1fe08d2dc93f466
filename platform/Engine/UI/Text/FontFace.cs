/*
 * Turns the bytes of one font file into lookup tables for measuring text: character to glyph
 * number, glyph number to advance, and spacing for glyph pairs. Parse is the way in: it walks the
 * table directory, reads the metrics, has ReadCmap build the character map and hands the results
 * to the private constructor. Afterwards the measuring methods only look things up, going from
 * codepoint to glyph number to font units, then to pixels through ScaleFor. A font without a
 * supported character map still parses, but reports every character as absent.
 */
using System.Buffers.Binary;

namespace Engine.UI.Text;

/// <summary>
/// One font file (OpenType or TrueType): which characters it has and how far each advances. The window draws
/// its glyphs from the same bytes, so layout measured here matches what is drawn.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// Codepoint to glyph number. ReadCmap stores only numbers from 1 to the glyph count minus one,
    /// so an absent character has no entry.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOf;
    /// <summary>
    /// Advances in font units, indexed by glyph number; it may be shorter than the number of
    /// glyphs.
    /// </summary>
    private readonly ushort[] _advances;
    private readonly PairKerning _kerning;

    private FontFace(string name, byte[] data, Dictionary<int, int> glyphOf, ushort[] advances, int ascender, int descender, int lineGap, int unitsPerEm, PairKerning kerning)
    {
        _kerning = kerning;
        Name = name;
        Data = data;
        _glyphOf = glyphOf;
        _advances = advances;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        UnitsPerEm = unitsPerEm;
    }

    public string Name { get; }
    /// <summary>The font file.</summary>
    public byte[] Data { get; }
    /// <summary>File type for the drawing library (".otf" or ".ttf").</summary>
    public string FileType => Data.Length >= 4 && Data[0] == 'O' && Data[1] == 'T' && Data[2] == 'T' && Data[3] == 'O' ? ".otf" : ".ttf";
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }
    public int CharacterCount => _glyphOf.Count;

    /// <summary>Font units to pixels for a font drawn <paramref name="pixelSize"/> pixels from ascender to descender.</summary>
    public float ScaleFor(float pixelSize)
    {
        // Descender is normally negative, so subtracting it adds the depth below the baseline: 800
        // and -200 span 1000 units, and 20 pixels then give 0.02 pixels per unit. A span of zero
        // or less falls back to the em size.
        int span = Ascender - Descender;
        return span > 0 ? pixelSize / span : pixelSize / Math.Max(UnitsPerEm, 1);
    }

    public bool HasCharacter(int codepoint) => _glyphOf.TryGetValue(codepoint, out int g) && g != 0;

    /// <summary>The horizontal advance of a character in pixels, or 0 when the font lacks it.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int g) || g == 0) return 0f;
        // Glyphs past the end share the last advance, as fixed-width fonts rely on: with 3
        // entries, glyph 10 reads entry 2.
        int adv = _advances.Length == 0 ? 0 : _advances[Math.Min(g, _advances.Length - 1)];
        return adv * ScaleFor(pixelSize);
    }

    /// <summary>Whether the font gives pairs of glyphs their own spacing.</summary>
    public bool HasKerning => !_kerning.IsEmpty;

    /// <summary>How much the advance of <paramref name="first"/> changes when <paramref name="second"/> follows, in pixels.</summary>
    public float Kerning(int first, int second, float pixelSize)
    {
        // Glyph numbers mean something only within one face, so callers pass two characters drawn
        // by this face, as TextLayout checks first.
        if (_kerning.IsEmpty || !_glyphOf.TryGetValue(first, out int a) || !_glyphOf.TryGetValue(second, out int b)) return 0f;
        return _kerning.Adjustment(a, b) * ScaleFor(pixelSize);
    }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static FontFace Parse(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException($"{name}: too short for a font file.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
            throw new InvalidDataException($"{name}: not an OpenType or TrueType font (a collection must be split first).");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        // -1 marks a table not found in the directory. Only gpos may stay so; PairKerning.Read
        // then receives the -1.
        int cmap = -1, hhea = -1, hmtx = -1, head = -1, maxp = -1, gpos = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at byte 44. The
            // length is checked by hand because this loop runs outside the try below.
            int rec = 12 + i * 16;
            if (rec + 16 > span.Length) throw new InvalidDataException($"{name}: table directory is cut short.");
            uint t = BinaryPrimitives.ReadUInt32BigEndian(span[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            switch (t)
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x68656164: head = offset; break; // head
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x47504F53: gpos = offset; break; // GPOS
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0 || head < 0 || maxp < 0)
            throw new InvalidDataException($"{name}: a needed table (cmap, hhea, hmtx, head, maxp) is missing.");
        // Slicing or reading past the end throws ArgumentOutOfRangeException. It has to leave as
        // InvalidDataException, the only type FontLibrary catches around Parse.
        try
        {
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
            int ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            int lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
            int numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
            int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(span[(maxp + 4)..]);
            // Entries are 4 bytes apart and only the first two, the advance, are kept. A count of
            // zero leaves one slot holding 0.
            var advances = new ushort[Math.Max(numberOfHMetrics, 1)];
            for (int i = 0; i < numberOfHMetrics; i++)
                advances[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + i * 4)..]);
            var glyphOf = ReadCmap(span, cmap, numGlyphs);
            return new FontFace(name, data, glyphOf, advances, ascender, descender, lineGap, unitsPerEm, PairKerning.Read(data, gpos));
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: a table runs past the end of the file.");
        }
    }

    /// <summary>
    /// Range errors in here are left to Parse's catch.
    /// </summary>
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap, int numGlyphs)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(s[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(s[(rec + 2)..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(s[offset..]);
            // Prefer full Unicode (format 12), then the basic plane (format 4).
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 2
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 1 : -1;
            // The strict comparison keeps the first of equally ranked subtables, and an
            // unsupported one at -1 is never chosen.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        var map = new Dictionary<int, int>();
        if (best < 0) return map;
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(s[best..]);
        if (fmt == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[(best + 12)..]);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(s[rec..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
                // A group maps consecutive characters to consecutive glyphs: start 65 with glyph
                // 34 gives character 67 glyph 36. The Unicode limit also ends the loop when end is
                // the largest uint, which cp could never exceed.
                for (uint cp = start; cp <= end && cp <= 0x10FFFF; cp++)
                {
                    uint gid = glyph + (cp - start);
                    if (gid != 0 && gid < numGlyphs) map[(int)cp] = (int)gid;
                }
            }
            return map;
        }
        // Format 4: segments of the basic plane.
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(best + 6)..]);
        // Four parallel arrays of segX2 bytes each, with 2 padding bytes after the first. For 3
        // segments segX2 is 6, putting them at best + 14, 22, 28 and 34.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + seg * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + seg * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + seg * 2)..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(s[(rangeOffsets + seg * 2)..]);
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int gid;
                // The sum wraps at 16 bits: character 5 with delta -10 gives glyph 65531.
                if (ro == 0) gid = (cp + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot, hence seg * 2 in the sum.
                    // For segment 1, offset 4 and the third character, the address is rangeOffsets
                    // + 10.
                    int addr = rangeOffsets + seg * 2 + ro + (cp - start) * 2;
                    gid = BinaryPrimitives.ReadUInt16BigEndian(s[addr..]);
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // some other glyph.
                    if (gid != 0) gid = (gid + delta) & 0xFFFF;
                }
                // A dropped character counts as absent, so FontStack goes on to its next face.
                if (gid != 0 && gid < numGlyphs) map[cp] = gid;
            }
        }
        return map;
    }

    public override string ToString() => $"{Name} ({CharacterCount} characters)";
}
