using System.IO.Enumeration;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>
/// Reads a content folder into bundle plans. Conventions:
/// every top-level sub-folder is one bundle (files in deeper folders belong to it), loose files form the
/// bundle "root"; "bundle.json" in a sub-folder sets its "name", "loadMethod" and "dependencies";
/// a file's key and kind follow <see cref="ContentFiles"/>. Names starting with "." are skipped.
/// </summary>
internal static class ContentScanner
{
    public const string SettingsFileName = "bundle.json";
    public const string RootBundleName = "root";

    /// <summary>The bundle that files added from outside the content folder (built assemblies) go into.</summary>
    public const string AddedFilesBundleName = "hotupdate";

    /// <summary>
    /// Reads the content folder, plus files from elsewhere (e.g. the built game assembly) as text assets
    /// keyed by their file name, in the bundle "hotupdate" (the content folder's own "hotupdate" bundle when
    /// it has one, else a plain bundle of their own).
    /// </summary>
    public static IReadOnlyList<BundlePlan> Scan(string contentFolder, IReadOnlyList<string>? addedFiles = null)
    {
        string root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(root)) throw PackageBuildException.BadPath($"content folder not found: {root}");

        var plans = new List<BundlePlan>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);

        var loose = new List<ContentAsset>();
        foreach (var file in Files(root, SearchOption.TopDirectoryOnly))
        {
            if (Skipped(file.Path)) continue;
            loose.Add(ToAsset(file, keys));
        }
        if (loose.Count > 0) plans.Add(new BundlePlan(RootBundleName, LoadMethod.Plain, [], loose, root));

        // Each folder is listed side by side (a package may have 100,000 of them); keys are then taken in order, so
        // a problem is reported as a walk in order would find it.
        var folders = Sorted(Directory.GetDirectories(root)).Where(folder => !Skipped(folder)).ToArray();
        var listed = new (FolderSettings? Settings, FoundFile[] Files, Exception? Problem)[folders.Length];
        Parallel.For(0, folders.Length, i => listed[i] = List(folders[i]));
        for (int i = 0; i < folders.Length; i++)
        {
            var (settings, files, problem) = listed[i];
            if (problem is not null) ExceptionDispatchInfo.Throw(problem);
            var assets = new List<ContentAsset>(files.Length);
            foreach (var file in files) assets.Add(ToAsset(file, keys));
            string name = settings!.Name ?? BundleName(Path.GetFileName(folders[i]));
            // A "hotupdate" folder may hold only its settings, for the files added from outside.
            if (assets.Count == 0 && !(name == AddedFilesBundleName && addedFiles is { Count: > 0 })) continue;
            plans.Add(new BundlePlan(name, settings.LoadMethod, settings.Dependencies, assets, folders[i]));
        }

        if (addedFiles is { Count: > 0 }) AddFiles(plans, addedFiles, keys);

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var plan in plans)
        {
            if (!names.Add(plan.Name)) throw new PackageBuildException($"two folders make the bundle \"{plan.Name}\"; give one a different \"name\" in its {SettingsFileName}");
        }
        foreach (var plan in plans)
        {
            foreach (string dependency in plan.Dependencies)
            {
                if (!names.Contains(dependency))
                    throw new PackageBuildException($"bundle \"{plan.Name}\" depends on \"{dependency}\", which no content folder makes");
                if (dependency == plan.Name) throw new PackageBuildException($"bundle \"{plan.Name}\" depends on itself");
            }
        }
        return plans;
    }

    // A bundle folder's settings and asset files in order (hidden ones and its settings file left out), or what is wrong with it.
    private static (FolderSettings? Settings, FoundFile[] Files, Exception? Problem) List(string folder)
    {
        try
        {
            var settings = ReadSettings(folder);
            var files = Files(folder, SearchOption.AllDirectories)
                .Where(file => !HiddenBelow(folder, file.Path) && !(Path.GetDirectoryName(file.Path) == folder && Path.GetFileName(file.Path) == SettingsFileName))
                .ToArray();
            return (settings, files, null);
        }
        catch (Exception e) when (e is PackageBuildException or IOException or UnauthorizedAccessException)
        {
            return (null, [], e);
        }
    }

    private static void AddFiles(List<BundlePlan> plans, IReadOnlyList<string> addedFiles, Dictionary<string, string> keys)
    {
        var added = new List<ContentAsset>();
        foreach (string given in addedFiles)
        {
            string file = Path.GetFullPath(given);
            if (!File.Exists(file)) throw PackageBuildException.BadPath($"added file not found: {file}");
            string key = Path.GetFileName(file);
            string? problem = NameRules.Check(key);
            if (problem is not null) throw new PackageBuildException($"{file}: asset key \"{key}\" is not usable: {problem}");
            if (!keys.TryAdd(key, file)) throw new PackageBuildException($"asset key \"{key}\" comes from two files: {keys[key]} and {file}");
            var info = new FileInfo(file);
            added.Add(new ContentAsset(key, AssetKind.Text, file, info.Length, info.LastWriteTimeUtc.Ticks));
        }
        int existing = plans.FindIndex(p => p.Name == AddedFilesBundleName);
        if (existing >= 0)
        {
            var plan = plans[existing];
            plans[existing] = plan with { Assets = [.. plan.Assets, .. added] };
        }
        else
        {
            plans.Add(new BundlePlan(AddedFilesBundleName, LoadMethod.Plain, [], added, Path.GetDirectoryName(added[0].SourcePath)!));
        }
    }

    private static ContentAsset ToAsset(FoundFile found, Dictionary<string, string> keys)
    {
        // Skipped names never reach here; the shared rule gives key and kind.
        string file = found.Path;
        ContentFiles.TryClassify(Path.GetFileName(file), out string key, out AssetKind kind);
        string? problem = NameRules.Check(key);
        if (problem is not null) throw new PackageBuildException($"{file}: asset key \"{key}\" is not usable: {problem}");
        if (!keys.TryAdd(key, file)) throw new PackageBuildException($"asset key \"{key}\" comes from two files: {keys[key]} and {file}");
        return new ContentAsset(key, kind, file, found.Length, found.WriteTicks);
    }

    /// <summary>A file as the folder's listing gave it: its path, length and write time (UTC ticks).</summary>
    private readonly record struct FoundFile(string Path, long Length, long WriteTicks);

    private static readonly EnumerationOptions s_allFiles = new() { AttributesToSkip = 0, RecurseSubdirectories = true };
    private static readonly EnumerationOptions s_topFiles = new() { AttributesToSkip = 0 };

    // The files in or below a folder in ordinal order of their paths, each stated once as the listing reads it.
    private static FoundFile[] Files(string folder, SearchOption search)
    {
        var files = new FileSystemEnumerable<FoundFile>(folder,
            (ref FileSystemEntry entry) => new FoundFile(entry.ToFullPath(), entry.Length, entry.LastWriteTimeUtc.UtcTicks),
            search == SearchOption.AllDirectories ? s_allFiles : s_topFiles)
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory,
        }.ToArray();
        Array.Sort(files, (a, b) => string.CompareOrdinal(a.Path, b.Path));
        return files;
    }

    /// <summary>A bundle base name from a folder name: lower case letters, digits, "-" and "_".</summary>
    public static string BundleName(string folderName)
    {
        // Each character outside the allowed set becomes one "_", so "UI Icons" gives "ui_icons".
        // An empty name gives "bundle", which also makes an empty "name" setting fail its check.
        var sb = new StringBuilder(folderName.Length);
        foreach (char c in folderName.ToLowerInvariant())
            sb.Append(c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_' ? c : '_');
        return sb.Length == 0 ? "bundle" : sb.ToString();
    }

    /// <summary>
    /// A null Name means the settings give none and the folder name decides.
    /// </summary>
    private sealed record FolderSettings(string? Name, LoadMethod LoadMethod, IReadOnlyList<string> Dependencies);

    private static FolderSettings ReadSettings(string folder)
    {
        string path = Path.Combine(folder, SettingsFileName);
        if (!File.Exists(path)) return new FolderSettings(null, LoadMethod.Plain, []);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw new PackageBuildException($"{path}: expected a JSON object");
            string? name = null;
            var method = LoadMethod.Plain;
            var dependencies = new List<string>();
            foreach (var property in top.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "name":
                        name = property.Value.GetString();
                        if (name is null || BundleName(name) != name)
                            throw new PackageBuildException($"{path}: \"name\" must use lower case letters, digits, \"-\" and \"_\" only");
                        break;
                    case "loadMethod":
                        method = ParseLoadMethod(property.Value.GetString())
                            ?? throw new PackageBuildException($"{path}: \"loadMethod\" must be \"plain\", \"fileOffset\", \"memory\" or \"stream\"");
                        break;
                    case "dependencies":
                        foreach (var item in property.Value.EnumerateArray())
                            dependencies.Add(item.GetString() ?? throw new PackageBuildException($"{path}: a dependency is not a text"));
                        break;
                    default:
                        throw new PackageBuildException($"{path}: unknown setting \"{property.Name}\"");
                }
            }
            return new FolderSettings(name, method, dependencies);
        }
        catch (JsonException e)
        {
            throw new PackageBuildException(PackageBuilder.Checks.JsonProblems.Describe(path, e));
        }
        catch (InvalidOperationException e)
        {
            throw new PackageBuildException($"{path}: not a valid bundle settings file: {e.Message}");
        }
    }

    /// <summary>
    /// Matching is case-sensitive, and null or unknown text gives null, leaving the error message
    /// to the caller.
    /// </summary>
    public static LoadMethod? ParseLoadMethod(string? text) => text switch
    {
        "plain" => LoadMethod.Plain,
        "fileOffset" => LoadMethod.FileOffset,
        "memory" => LoadMethod.Memory,
        "stream" => LoadMethod.Stream,
        _ => null,
    };

    private static bool Skipped(string path) => Path.GetFileName(path).StartsWith('.');

    private static bool HiddenBelow(string folder, string file)
    {
        foreach (string part in Path.GetRelativePath(folder, file).Split(Path.DirectorySeparatorChar))
            if (part.StartsWith('.')) return true;
        return false;
    }

    /// <summary>
    /// Sorts the given array in place and returns it. Ordinal order depends on neither the culture
    /// nor the order in which the file system lists entries.
    /// </summary>
    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
