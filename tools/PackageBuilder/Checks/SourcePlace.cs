using System.Text;

namespace PackageBuilder.Checks;

/// <summary>A place in a content file, 1-based, as editors and compilers show it: "file:line:column".</summary>
internal readonly record struct SourcePlace(string File, int Line, int Column)
{
    /// <summary>The place of byte <paramref name="offset"/> of <paramref name="bytes"/> (UTF-8): its line, and its column in characters.</summary>
    public static SourcePlace At(string file, ReadOnlySpan<byte> bytes, long offset)
    {
        var before = bytes[..(int)Math.Min(offset, bytes.Length)];
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        int line = before.Count((byte)'\n') + 1;
        return new SourcePlace(file, line, Encoding.UTF8.GetCharCount(before[lineStart..]) + 1);
    }

    public override string ToString() => $"{File}:{Line}:{Column}";
}
