using System.Text.Json;
using AssetPackages.Format;
using AssetPackages.Storage;
using LauncherContract;

namespace PackageBuilder.Checks;

/// <summary>
/// Everything the launcher will need from a package, checked before the build writes anything, so that an author's
/// mistake is refused here rather than found by players: templates and scenes are JSON objects; every
/// {"asset": key} a template or scene holds names an asset of the package; a
/// package with the game's code holds a .NET assembly that loads, the entry the launcher takes, and every
/// component type its templates and scenes name; an explicit sequence is not lower than one the platform
/// already published. Each problem names its file (and line and column, 1-based, where it has one). The formats
/// of the other files are checked as the bundles are made (<see cref="PayloadCheck"/>).
/// </summary>
internal static class ContentChecks
{
    /// <summary>Throws a <see cref="PackageBuildException"/> listing every problem found, one a line.</summary>
    public static void Run(PackageBuildOptions options, IReadOnlyList<BundlePlan> plans, string platformFolder)
    {
        var problems = new List<string>();
        var keys = new Dictionary<string, ContentAsset>(StringComparer.Ordinal);
        foreach (var plan in plans)
            foreach (var asset in plan.Assets) keys[asset.Key] = asset;

        var types = new List<(string Name, SourcePlace Place)>();
        foreach (var asset in keys.Values)
        {
            if (asset.Kind is not (AssetKind.Template or AssetKind.Scene)) continue;
            var references = ReadJson(asset, problems);
            if (references is null) continue;
            types.AddRange(references.ComponentTypes);
            foreach (var (key, place) in references.Assets)
                if (!keys.ContainsKey(key)) problems.Add($"{place}: asset \"{key}\" is not in the package (no content file has that key)");
        }

        if (keys.TryGetValue(PackageKeys.GameAssembly, out var code))
        {
            CheckEntry(options, keys, problems);
            string playerFolder = Path.GetFullPath(options.PlayerFolder ?? AppContext.BaseDirectory);
            using var game = GameAssembly.Load(code.SourcePath, playerFolder, out string? problem);
            if (game is null)
            {
                problems.Add($"{code.SourcePath}: the game's code {PackageKeys.GameAssembly} cannot be loaded by the player: {problem}");
            }
            else
            {
                foreach (var (name, place) in types)
                    if (!game.HasComponent(name))
                        problems.Add($"{place}: component type \"{name}\" is neither in {PackageKeys.GameAssembly} nor in the player's assemblies ({playerFolder})");
            }
        }

        if (options.Sequence is long sequence && HighestPublished(platformFolder, options.PackageName) is { } highest && sequence < highest.Target.Sequence)
        {
            string published = Path.Combine(platformFolder, highest.Target.ResourceVersion, PackageFiles.ManifestFileName(highest.PackageName, highest.PackageVersion));
            problems.Add($"{published}: already published sequence {highest.Target.Sequence}; --sequence {sequence} is lower, and players that ran " +
                $"{highest.Target.Sequence} would refuse this version (give a higher --sequence, or leave it out to take the next one)");
        }

        if (problems.Count > 0) throw new PackageBuildException(string.Join('\n', problems));
    }

    private static ManifestRoot? HighestPublished(string platformFolder, string package)
    {
        if (!Directory.Exists(platformFolder)) return null;
        ManifestRoot? highest = null;
        foreach (var root in ManifestWriter.PublishedRoots(platformFolder, package))
            if (highest is null || root.Target.Sequence > highest.Target.Sequence) highest = root;
        return highest;
    }

    /// <summary>The launcher enters the game by the "Launch" template; a desktop build may name the scene entry instead.</summary>
    private static void CheckEntry(PackageBuildOptions options, Dictionary<string, ContentAsset> keys, List<string> problems)
    {
        bool scene = options.Entry == GameEntry.BattleScene && options.Platform == PlatformNames.Desktop.Folder;
        var (key, kind, what) = scene
            ? (PackageKeys.BattleScene, AssetKind.Scene, "scene")
            : (PackageKeys.LaunchTemplate, AssetKind.Template, "template");
        if (keys.TryGetValue(key, out var entry) && entry.Kind == kind) return;
        string file = scene ? $"{key}.scene.json" : $"{key}.template.json";
        problems.Add(entry is null
            ? $"{Path.GetFullPath(options.ContentFolder)}: no {what} \"{key}\", which the launcher {(scene ? "loads" : "instantiates")} to enter the game (add a {file})"
            : $"{entry.SourcePath}: \"{key}\" must be the {what} the launcher enters the game by (a {file}), not a {entry.Kind.ToString().ToLowerInvariant()}");
    }

    private static ContentReferences? ReadJson(ContentAsset asset, List<string> problems)
    {
        byte[] json = File.ReadAllBytes(asset.SourcePath);
        try
        {
            var references = ContentReferences.Read(asset.SourcePath, json, out bool isObject);
            if (isObject) return references;
            problems.Add($"{SourcePlace.At(asset.SourcePath, json, FirstToken(json))}: expected a JSON object");
        }
        catch (JsonException e)
        {
            problems.Add(JsonProblems.Describe(asset.SourcePath, e));
        }
        return null;
    }

    private static long FirstToken(byte[] json)
    {
        var reader = new Utf8JsonReader(json);
        return reader.Read() ? reader.TokenStartIndex : 0;
    }
}
