/*
 * Turns a font's glyph-positioning table into kerning values in font units. Read walks from the
 * feature list to the lookups it names and keeps the offset of each pair subtable it can use.
 * Adjustment tries those subtables in order through TryPair, which finds the first glyph with
 * Coverage and then searches a pair list or indexes a class matrix using ClassOf. Offsets from the
 * font are not checked beforehand: a read outside the data throws ArgumentOutOfRangeException,
 * which Read and Adjustment turn into no kerning.
 */
using System.Buffers.Binary;

namespace Engine.UI.Text;

/// <summary>
/// The pair kerning of a font: the horizontal adjustments its glyph-positioning table gives pairs of glyphs
/// under the "kern" feature (pair lookups by glyph lists or by glyph classes, also behind extension lookups).
/// Pairs are looked up when first asked for and remembered.
/// </summary>
internal sealed class PairKerning
{
    private const uint KernTag = 0x6B65726E; // "kern"
    private const int PairLookup = 2, ExtensionLookup = 9;

    private readonly byte[] _data;
    /// <summary>
    /// Absolute offsets into _data, each a pair subtable of format 1 or 2, in the order they are
    /// tried.
    /// </summary>
    private readonly int[] _subtables;
    /// <summary>
    /// Keyed by (first, second) glyph index. Zero results are stored too, so a pair without kerning
    /// is searched only once. Access is under a lock on the dictionary itself.
    /// </summary>
    private readonly Dictionary<(int, int), short> _known = new();

    private PairKerning(byte[] data, int[] subtables)
    {
        _data = data;
        _subtables = subtables;
    }

    public static readonly PairKerning None = new([], []);

    public bool IsEmpty => _subtables.Length == 0;

    /// <summary>The pair adjustments of the font's glyph-positioning table at <paramref name="gpos"/>, or <see cref="None"/>.</summary>
    public static PairKerning Read(byte[] data, int gpos)
    {
        if (gpos < 0) return None;
        try
        {
            var s = data.AsSpan();
            // Both offsets are stored relative to the start of the positioning table, hence the
            // added gpos.
            int features = gpos + U16(s, gpos + 6), lookups = gpos + U16(s, gpos + 8);
            // Several "kern" records can name the same lookup. The set keeps it once and yields
            // indices in ascending order, which fixes the order in which subtables are tried.
            var lookupIndices = new SortedSet<int>();
            int featureCount = U16(s, features);
            for (int i = 0; i < featureCount; i++)
            {
                int rec = features + 2 + i * 6;
                if (BinaryPrimitives.ReadUInt32BigEndian(s[rec..]) != KernTag) continue;
                int feature = features + U16(s, rec + 4);
                int count = U16(s, feature + 2);
                for (int k = 0; k < count; k++) lookupIndices.Add(U16(s, feature + 4 + k * 2));
            }
            var subtables = new List<int>();
            int lookupCount = U16(s, lookups);
            foreach (int index in lookupIndices)
            {
                if (index >= lookupCount) continue;
                int lookup = lookups + U16(s, lookups + 2 + index * 2);
                int type = U16(s, lookup);
                int subCount = U16(s, lookup + 4);
                for (int k = 0; k < subCount; k++)
                {
                    int sub = lookup + U16(s, lookup + 6 + k * 2);
                    if (type == ExtensionLookup)
                    {
                        // An extension subtable holds the real lookup type at +2 and a 32-bit
                        // offset at +4, counted from the extension subtable itself. After this
                        // step sub points at an ordinary pair subtable.
                        if (U16(s, sub + 2) != PairLookup) continue;
                        sub += (int)BinaryPrimitives.ReadUInt32BigEndian(s[(sub + 4)..]);
                    }
                    else if (type != PairLookup) continue;
                    int format = U16(s, sub);
                    // TryPair treats everything that isn't format 1 as the class format, so other
                    // formats must be kept out here.
                    if (format == 1 || format == 2) subtables.Add(sub);
                }
            }
            return subtables.Count == 0 ? None : new PairKerning(data, subtables.ToArray());
        }
        catch (ArgumentOutOfRangeException)
        {
            return None; // a damaged table: the font is drawn without kerning
        }
    }

    /// <summary>The advance adjustment of <paramref name="first"/> when <paramref name="second"/> follows, in font units.</summary>
    public int Adjustment(int first, int second)
    {
        if (_subtables.Length == 0) return 0;
        lock (_known)
            if (_known.TryGetValue((first, second), out short known)) return known;
        int total = 0;
        try
        {
            // The first subtable that claims the pair decides it, even with a value of 0; later
            // ones are not consulted.
            foreach (int sub in _subtables)
                if (TryPair(sub, first, second, out int value)) { total = value; break; }
        }
        catch (ArgumentOutOfRangeException)
        {
            total = 0;
        }
        // The lock is not held during the search, so two threads may work out the same pair; both
        // store the same value. The cast loses nothing because XAdvance reads 16 bits.
        lock (_known) _known[(first, second)] = (short)total;
        return total;
    }

    /// <summary>
    /// Returns true when this subtable settles the pair, possibly with 0, and false to let the next
    /// one try.
    /// </summary>
    private bool TryPair(int sub, int first, int second, out int value)
    {
        var s = _data.AsSpan();
        value = 0;
        int coverageIndex = Coverage(s, sub + U16(s, sub + 2), first);
        if (coverageIndex < 0) return false;
        int format1 = U16(s, sub + 4), format2 = U16(s, sub + 6);
        int size1 = ValueSize(format1), size2 = ValueSize(format2);
        if (U16(s, sub) == 1)
        {
            int pairSetCount = U16(s, sub + 8);
            if (coverageIndex >= pairSetCount) return false;
            int set = sub + U16(s, sub + 10 + coverageIndex * 2);
            // A record is the second glyph's index followed by both value records. With format1 =
            // 4 and format2 = 0 the sizes are 2 and 0, so records are 4 bytes apart. They are
            // searched by halving, which relies on ascending second glyphs.
            int count = U16(s, set), record = 2 + size1 + size2;
            int lo = 0, hi = count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int at = set + 2 + mid * record;
                int glyph = U16(s, at);
                if (glyph == second) { value = XAdvance(s, at + 2, format1); return true; }
                if (glyph < second) lo = mid + 1; else hi = mid - 1;
            }
            return false;
        }
        int class1 = ClassOf(s, sub + U16(s, sub + 8), first);
        int class2 = ClassOf(s, sub + U16(s, sub + 10), second);
        int class1Count = U16(s, sub + 12), class2Count = U16(s, sub + 14);
        if (class1 >= class1Count || class2 >= class2Count) return true;
        // The matrix is stored row by row, one row per first class. With class1 = 2, class2 = 3,
        // class2Count = 5 and 2-byte cells, the cell is (2 * 5 + 3) * 2 = 26 bytes past the
        // 16-byte header.
        int rec = sub + 16 + (class1 * class2Count + class2) * (size1 + size2);
        value = XAdvance(s, rec, format1);
        return true;
    }

    /// <summary>
    /// Gives the glyph's coverage index, or -1 if it isn't covered. Format 1 uses the position in a
    /// sorted glyph list. Otherwise sorted ranges are used: start 40, end 45 and first index 10
    /// give glyph 42 index 12.
    /// </summary>
    private static int Coverage(ReadOnlySpan<byte> s, int table, int glyph)
    {
        int format = U16(s, table), count = U16(s, table + 2);
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (format == 1)
            {
                int g = U16(s, table + 4 + mid * 2);
                if (g == glyph) return mid;
                if (g < glyph) lo = mid + 1; else hi = mid - 1;
            }
            else
            {
                int rec = table + 4 + mid * 6;
                int start = U16(s, rec), end = U16(s, rec + 2);
                if (glyph < start) hi = mid - 1;
                else if (glyph > end) lo = mid + 1;
                else return U16(s, rec + 4) + glyph - start;
            }
        }
        return -1;
    }

    /// <summary>
    /// A glyph that isn't listed gets class 0, which is a real row or column of the matrix, not a
    /// failure.
    /// </summary>
    private static int ClassOf(ReadOnlySpan<byte> s, int table, int glyph)
    {
        int format = U16(s, table);
        if (format == 1)
        {
            int start = U16(s, table + 2), count = U16(s, table + 4);
            return glyph >= start && glyph < start + count ? U16(s, table + 6 + (glyph - start) * 2) : 0;
        }
        int ranges = U16(s, table + 2);
        int lo = 0, hi = ranges - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = table + 4 + mid * 6;
            int start = U16(s, rec), end = U16(s, rec + 2);
            if (glyph < start) hi = mid - 1;
            else if (glyph > end) lo = mid + 1;
            else return U16(s, rec + 4);
        }
        return 0;
    }

    /// <summary>A value record is one 16-bit field for each bit of its format.</summary>
    private static int ValueSize(int format) => System.Numerics.BitOperations.PopCount((uint)format & 0xFF) * 2;

    /// <summary>The advance change of a value record (its third field kind, after the two placements).</summary>
    private static int XAdvance(ReadOnlySpan<byte> s, int record, int format)
    {
        // Fields are present only when their bit is set, in bit order. Format 5 has a 2-byte
        // placement before the advance, so before is 2.
        if ((format & 0x4) == 0) return 0;
        int before = (format & 0x1) != 0 ? 2 : 0;
        if ((format & 0x2) != 0) before += 2;
        return BinaryPrimitives.ReadInt16BigEndian(s[(record + before)..]);
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
}
