namespace Engine.UI.Text;

/// <summary>
/// The fonts of the built-in resources. The default font is Noto Sans CJK (Simplified and Traditional Chinese,
/// Latin) with DejaVu Sans behind it for what it lacks. A label naming another font gets that font with the
/// default faces as its fallbacks. A font that cannot be read is reported once, by name, and the default
/// (or the window's built-in font) stands in.
/// </summary>
public static class FontLibrary
{
    public const string DefaultName = "Default";
    private static readonly string[] s_defaultFiles = ["Fonts/NotoSansCJKsc-Subset.otf", "Fonts/DejaVuSans-Subset.ttf"];

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, FontStack> s_stacks = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, FontFace?> s_faces = new(StringComparer.Ordinal);
    private static Func<string, byte[]?> s_source = BuiltinResources.LoadBytes;

    /// <summary>Where font files come from (the built-in resources by default). Changing it forgets what was loaded.</summary>
    public static Func<string, byte[]?> Source
    {
        get => s_source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
            {
                s_source = value;
                s_stacks.Clear();
                s_faces.Clear();
            }
        }
    }

    public static FontStack Default => Get(null);

    /// <summary>The font stack for a label's font name; null or "" or "Default" is the default.</summary>
    public static FontStack Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = DefaultName;
        lock (s_lock)
        {
            if (s_stacks.TryGetValue(name, out var stack)) return stack;
            using var phase = Diagnostics.StartupTimeline.Phase("fonts");
            var faces = new List<FontFace>();
            if (name != DefaultName)
            {
                var own = LoadNamed(name);
                if (own is null)
                    ConsoleLogger.Error($"Font \"{name}\" is not among the built-in fonts; the default font is used.");
                else
                    faces.Add(own);
            }
            foreach (var file in s_defaultFiles)
            {
                var f = LoadFace(file, report: true);
                if (f is not null && !faces.Contains(f)) faces.Add(f);
            }
            stack = new FontStack(name, faces.ToArray());
            s_stacks[name] = stack;
            return stack;
        }
    }

    private static FontFace? LoadNamed(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        string file = name.StartsWith("Fonts/", StringComparison.Ordinal) ? name : "Fonts/" + name;
        return LoadFace(file, report: false) ?? LoadFace(file + ".otf", report: false) ?? LoadFace(file + ".ttf", report: false);
    }

    private static FontFace? LoadFace(string file, bool report)
    {
        if (s_faces.TryGetValue(file, out var known)) return known;
        FontFace? face = null;
        byte[]? data = null;
        try { data = s_source(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
        if (data is null)
        {
            if (report) ConsoleLogger.Error($"Font file \"{file}\" is missing from the built-in resources; text falls back to the built-in font.");
        }
        else
        {
            try { face = FontFace.Parse(Path.GetFileNameWithoutExtension(file), data); }
            catch (InvalidDataException e) { ConsoleLogger.Error($"Font file \"{file}\" cannot be read: {e.Message}"); }
        }
        s_faces[file] = face;
        return face;
    }
}
