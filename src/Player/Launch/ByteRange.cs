using System.Globalization;

namespace Player.Launch;

/// <summary>The bytes First to Last (inclusive) of a file that a Range header asks for, or that it asks for none the file has.</summary>
internal readonly record struct ByteRange(bool Satisfiable, long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// The one range of "bytes=F-L", "bytes=F-" or "bytes=-N" within a file of <paramref name="length"/> bytes. Null
    /// when the whole file is to be sent: no header, another unit, several ranges, or a header that does not parse.
    /// </summary>
    public static ByteRange? Of(string? header, long length)
    {
        const string Unit = "bytes=";
        if (header is null || !header.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return null;
        string span = header[Unit.Length..].Trim();
        int dash = span.IndexOf('-');
        if (dash < 0) return null;
        string from = span[..dash], to = span[(dash + 1)..];
        if (from.Length == 0)
        {
            if (!TryNumber(to, out long suffix)) return null;
            if (suffix == 0 || length == 0) return new ByteRange(false, 0, -1);
            return new ByteRange(true, Math.Max(0, length - suffix), length - 1);
        }
        if (!TryNumber(from, out long first)) return null;
        long last = length - 1;
        if (to.Length > 0)
        {
            if (!TryNumber(to, out long asked) || asked < first) return null;
            last = Math.Min(asked, length - 1);
        }
        return first >= length ? new ByteRange(false, 0, -1) : new ByteRange(true, first, last);
    }

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
