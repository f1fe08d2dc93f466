/*
 * Turns a folder of loose files into a JSON manifest and turns that manifest back into a lookup
 * from asset key to full path and kind. Build scans the folder and writes the manifest; Read
 * parses and checks it, then hands the finished dictionary to the private constructor. TryGet
 * answers from that dictionary alone, so files added after Build stay unknown until both steps run
 * again.
 */
using System.Text.Json;

namespace AssetPackages.Runtime;

/// <summary>
/// The simulated build of a package: its assets straight from an unbundled content folder. The simulated manifest
/// is a JSON file { "package", "contentFolder", "assets": [ { "key", "kind", "path" } ] } with paths relative to the folder.
/// </summary>
internal sealed class SimulatedContent
{
    private readonly Dictionary<string, (string Path, AssetKind Kind)> _assets;

    private SimulatedContent(string packageName, Dictionary<string, (string, AssetKind)> assets)
    {
        PackageName = packageName;
        _assets = assets;
    }

    public string PackageName { get; }

    public bool TryGet(string key, out string path, out AssetKind kind)
    {
        // Keys match ordinally, so case counts; a miss yields an empty path and the default kind,
        // which mean nothing without the false result.
        if (_assets.TryGetValue(key, out var found)) { (path, kind) = found; return true; }
        path = "";
        kind = default;
        return false;
    }

    /// <summary>Walks the content folder and writes the simulated manifest; returns its path.</summary>
    public static string Build(string packageName, string contentFolder, string outputFolder)
    {
        // The absolute root goes into the manifest, so Read resolves the same files whatever the
        // working directory is then.
        string root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content folder not found: " + root);
        Directory.CreateDirectory(outputFolder);
        string path = Path.Combine(outputFolder, packageName + ".simulated-manifest.json");
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        // Disposed before the stream, in reverse order of declaration, which flushes the JSON; the
        // file is complete only once the method has returned.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        var keys = new HashSet<string>(StringComparer.Ordinal);
        json.WriteStartObject();
        json.WriteString("package", packageName);
        json.WriteString("contentFolder", root);
        json.WriteStartArray("assets");
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        // Directory listing order is not guaranteed; sorting keeps the output repeatable and
        // decides which file wins when two yield one key.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string relative = Path.GetRelativePath(root, file);
            // Only the part below the root is tested: ".git/config" is skipped, while a dot folder
            // above the root does no harm.
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'))) continue;
            if (!ContentFiles.TryClassify(Path.GetFileName(file), out string key, out var kind)) continue;
            // Add returns false for a key already taken, so the first file in sorted order keeps
            // it and later ones are left out silently.
            if (!NameRules.IsSafeKey(key) || !keys.Add(key)) continue;
            json.WriteStartObject();
            json.WriteString("key", key);
            json.WriteString("kind", AssetKindNames.Of(kind));
            // Read splits paths on '/', so separators are normalised here and turned back there.
            json.WriteString("path", relative.Replace(Path.DirectorySeparatorChar, '/'));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return path;
    }

    /// <summary>Reads a simulated manifest; every path must stay inside the content folder.</summary>
    public static SimulatedContent Read(string manifestPath, string expectedPackage)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(manifestPath));
        var top = document.RootElement;
        string package = top.GetProperty("package").GetString() ?? "";
        // Malformed JSON or a missing property throws the JSON library's or KeyNotFoundException
        // instead of ManifestFormatException.
        if (package != expectedPackage) throw new ManifestFormatException($"the simulated manifest is for package \"{package}\", not \"{expectedPackage}\"");
        string root = top.GetProperty("contentFolder").GetString() ?? "";
        var assets = new Dictionary<string, (string, AssetKind)>(StringComparer.Ordinal);
        foreach (var asset in top.GetProperty("assets").EnumerateArray())
        {
            string key = asset.GetProperty("key").GetString() ?? "";
            string relative = asset.GetProperty("path").GetString() ?? "";
            if (!AssetKindNames.TryParse(asset.GetProperty("kind").GetString(), out var kind)) throw new ManifestFormatException($"asset \"{key}\" has an unknown kind");
            if (!NameRules.IsSafeKey(key)) throw new ManifestFormatException($"asset key \"{key}\" is not safe");
            // Each segment is checked separately, empty ones included: "a//b" gives "a", "" and
            // "b".
            foreach (string part in relative.Split('/'))
                if (!NameRules.IsSafeFileName(part)) throw new ManifestFormatException($"asset \"{key}\" has an unsafe path \"{relative}\"");
            // A repeated key overwrites the earlier entry, and nothing checks that the file
            // exists.
            assets[key] = (Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)), kind);
        }
        return new SimulatedContent(package, assets);
    }
}
