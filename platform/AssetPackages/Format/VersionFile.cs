using System.Text;

namespace AssetPackages.Format;

/// <summary>The version file: the name of a package's newest version as one line of UTF-8 text.</summary>
public static class VersionFile
{
    public static byte[] Write(string version)
    {
        string? problem = NameRules.Check(version);
        if (problem is not null) throw new ArgumentException($"version \"{version}\": {problem}", nameof(version));
        return Encoding.UTF8.GetBytes(version + "\n");
    }

    /// <summary>Reads the version (surrounding white space and a byte-order mark ignored); false with a reason when it is not usable.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out string version, out string error)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        string text;
        try { text = new UTF8Encoding(false, true).GetString(utf8).Trim(); }
        catch (DecoderFallbackException) { version = ""; error = "version file is not UTF-8 text"; return false; }
        string? problem = NameRules.Check(text);
        if (problem is not null) { version = ""; error = $"version file names an unusable version: {problem}"; return false; }
        version = text;
        error = "";
        return true;
    }
}
