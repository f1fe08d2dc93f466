/*
 * Tests a whole path, case-sensitively, against a pattern whose "*" also spans slashes.
 */
namespace ContentServer;

/// <summary>Matches request paths against the simple patterns of <see cref="FaultRule.Path"/>.</summary>
internal static class PathPattern
{
    public static bool Matches(string? pattern, string path)
    {
        if (pattern is null) return true;
        return Match(pattern.AsSpan(), path.AsSpan());
    }

    // Iterative wildcard match with one backtrack point for the last "*".
    private static bool Match(ReadOnlySpan<char> p, ReadOnlySpan<char> s)
    {
        int pi = 0, si = 0, star = -1, mark = 0;
        while (si < s.Length)
        {
            if (pi < p.Length && (p[pi] == '?' || p[pi] == s[si]))
            {
                pi++;
                si++;
            }
            else if (pi < p.Length && p[pi] == '*')
            {
                star = pi++;
                mark = si;
            }
            else if (star >= 0)
            {
                // Lets the last "*" take one more character and retries from there. For "*ab" on
                // "aab", the "b" fails at index 1, so matching resumes after the star at index 1
                // and succeeds.
                pi = star + 1;
                si = ++mark;
            }
            else
            {
                return false;
            }
        }
        while (pi < p.Length && p[pi] == '*') pi++;
        // Only trailing stars may be left over, as they match nothing.
        return pi == p.Length;
    }
}
