namespace LauncherContract;

/// <summary>
/// The platforms a package is built for and a player runs as: the name both programs take on their command line, and
/// the platform's folder in the content tree ({tree}/CDN/{folder}/...). Names and folders are read case-insensitively.
/// </summary>
public static class PlatformNames
{
    /// <summary>One platform: its command-line name and its folder.</summary>
    public sealed record Platform(string Name, string Folder);

    public static readonly Platform Android = new("android", "Android");
    public static readonly Platform IPhone = new("ios", "IPhone");
    public static readonly Platform WebGL = new("webgl", "WebGL");
    public static readonly Platform Desktop = new("desktop", "PC");

    /// <summary>Every platform, in the order help texts list them.</summary>
    public static readonly IReadOnlyList<Platform> All = [Android, IPhone, WebGL, Desktop];

    /// <summary>The names help texts show: "android|ios|webgl|desktop".</summary>
    public static string Choices => string.Join('|', All.Select(p => p.Name));

    /// <summary>The platform of a command-line name or of a folder name, in any case; null for neither.</summary>
    public static Platform? Find(string text)
    {
        foreach (var platform in All)
            if (string.Equals(platform.Name, text, StringComparison.OrdinalIgnoreCase) || string.Equals(platform.Folder, text, StringComparison.OrdinalIgnoreCase))
                return platform;
        return null;
    }

    /// <summary>The platform of <paramref name="text"/>; refused with the choices when there is none (for command-line parsers).</summary>
    public static Platform Parse(string text) =>
        Find(text) ?? throw new ArgumentException($"--platform must be one of {Choices.Replace("|", ", ", StringComparison.Ordinal)}, not \"{text}\".");
}
