using System.Text.Json;

namespace PackageBuilder.Checks;

/// <summary>JSON errors told with 1-based lines and columns, as an author's editor numbers them.</summary>
internal static class JsonProblems
{
    /// <summary>"file:line:column: not valid JSON: reason" for a parse error of <paramref name="file"/>.</summary>
    public static string Describe(string file, JsonException e)
    {
        string reason = e.Message;
        // The reader's message ends with its own 0-based position; the place in front replaces it.
        int position = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (position > 0) reason = reason[..position].TrimEnd('.', ' ');
        long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
        return $"{file}:{line}:{column}: not valid JSON: {reason}";
    }
}
