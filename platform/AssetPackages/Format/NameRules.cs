namespace AssetPackages.Format;

/// <summary>
/// Checks names that come from a manifest, a version file or a server before they become part of a path:
/// no path separators, no "..", not rooted, no drive colon, no control characters.
/// </summary>
public static class NameRules
{
    /// <summary>Longest accepted file name or key, in characters.</summary>
    public const int MaxLength = 200;

    /// <summary>True when <paramref name="name"/> can be used as one file name inside a package folder.</summary>
    public static bool IsSafeFileName(string? name) => Check(name) is null;

    /// <summary>True when <paramref name="key"/> is an acceptable asset key.</summary>
    public static bool IsSafeKey(string? key) => Check(key) is null;

    /// <summary>Why <paramref name="name"/> is rejected, or null when it is safe.</summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (name.Length > MaxLength) return "name longer than " + MaxLength + " characters";
        if (name.Contains("..", StringComparison.Ordinal)) return "name contains \"..\"";
        if (name == ".") return "name is \".\"";
        if (name[0] == ' ' || name[^1] == ' ') return "name begins or ends with a space";
        foreach (char c in name)
        {
            if (c == '/' || c == '\\') return "name contains a path separator";
            if (c == ':') return "name contains ':'";
            if (char.IsControl(c)) return "name contains a control character";
        }
        if (Path.IsPathRooted(name)) return "name is rooted";
        return null;
    }
}
