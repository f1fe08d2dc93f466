using System.Runtime.CompilerServices;
namespace AssetPackages;

/// <summary>
/// The manifest of one package version: every bundle and every asset key. Constructing one checks it
/// (safe names, unique entries, known dependencies without cycles), so a manifest that exists is valid.
/// </summary>
public sealed class PackageManifest
{
    private readonly Dictionary<string, ManifestBundle> _bundles;
    private readonly Dictionary<string, ManifestAsset> _assets;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets,
        IReadOnlyList<string>? packs = null, ChunkDictionaryEntry? dictionary = null)
    {
        Packs = packs ?? Array.Empty<string>();
        Dictionary = dictionary;
        if (dictionary is not null && (!ChunkRules.IsDictionaryName(dictionary.Name) || dictionary.Size is <= 0 or > ChunkRules.MaxDictionarySize))
            throw new ManifestFormatException($"dictionary \"{Printable(dictionary.Name)}\" is not named by a plain hash or has a size outside 1..{ChunkRules.MaxDictionarySize}");
        foreach (string pack in Packs)
            if (!ChunkRules.IsPackName(pack)) throw new ManifestFormatException($"pack \"{Printable(pack)}\" is not named by a plain hash");
        CheckName("package name", packageName);
        CheckName("package version", packageVersion);
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles;
        Assets = assets;

        _bundles = new Dictionary<string, ManifestBundle>(bundles.Count, StringComparer.Ordinal);
        for (int i = 0; i < bundles.Count; i++)
        {
            var bundle = bundles[i];
            CheckName("bundle file name", bundle.FileName);
            if (bundle.Size < 0) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" has a negative size");
            if (!ContentHash.IsWellFormed(bundle.Hash)) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" has a malformed hash");
            if ((uint)bundle.LoadMethod > (uint)LoadMethod.Stream) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" has an unknown load method");
            if (ChunkRules.Check(bundle, Packs.Count) is { } chunkProblem) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" {chunkProblem}");
            if (!_bundles.TryAdd(bundle.FileName, bundle)) throw new ManifestFormatException($"bundle \"{bundle.FileName}\" is listed twice");
            bundle.Index = i;
            bundle.Packs = Packs;
            bundle.Dictionary = dictionary;
        }
        foreach (var bundle in bundles)
        {
            var indices = new int[bundle.Dependencies.Count];
            for (int d = 0; d < indices.Length; d++)
            {
                string name = bundle.Dependencies[d];
                if (!_bundles.TryGetValue(name, out var dependency))
                    throw new ManifestFormatException($"bundle \"{bundle.FileName}\" depends on unknown bundle \"{name}\"");
                indices[d] = dependency.Index;
            }
            bundle.DependencyIndices = indices;
        }
        CheckNoCycles(bundles);

        _assets = new Dictionary<string, ManifestAsset>(assets.Count, StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            CheckName("asset key", asset.Key);
            if (!_bundles.TryGetValue(asset.Bundle, out var holder))
                throw new ManifestFormatException($"asset \"{asset.Key}\" names unknown bundle \"{asset.Bundle}\"");
            if ((byte)asset.Kind > (byte)AssetKind.Record) throw new ManifestFormatException($"asset \"{asset.Key}\" has an unknown kind");
            if (!_assets.TryAdd(asset.Key, asset)) throw new ManifestFormatException($"asset key \"{asset.Key}\" is listed twice");
            asset.BundleIndex = holder.Index;
        }
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<ManifestBundle> Bundles { get; }
    public IReadOnlyList<ManifestAsset> Assets { get; }
    /// <summary>The chunk packs the bundles' chunks lie in ("{sha-256}.pack" in the platform's chunk store).</summary>
    public IReadOnlyList<string> Packs { get; }
    /// <summary>The dictionary the compressed chunks need, or null when they were compressed without one.</summary>
    public ChunkDictionaryEntry? Dictionary { get; }

    /// <summary>The platform, resource version, publishing sequence and expiry the manifest is for; null only in one being built.</summary>
    public ManifestTarget? Target { get; init; }

    /// <summary>The file names of the parts the manifest was read from ("{sha-256}.part"); empty in one being built.</summary>
    public IReadOnlyList<string> PartFileNames { get; init; } = [];

    public bool TryGetBundle(string fileName, out ManifestBundle bundle) => _bundles.TryGetValue(fileName, out bundle!);

    public bool TryGetAsset(string key, out ManifestAsset asset) => _assets.TryGetValue(key, out asset!);

    private static void CheckName(string what, string name)
    {
        string? problem = NameRules.Check(name);
        if (problem is not null) throw new ManifestFormatException($"{what} \"{Printable(name)}\": {problem}");
    }

    private static string Printable(string? name)
    {
        if (name is null) return "";
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    // Iterative depth-first walk: 0 unvisited, 1 on the current path, 2 done.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckNoCycles(IReadOnlyList<ManifestBundle> bundles)
    {
        var state = new byte[bundles.Count];
        var stack = new Stack<(int Bundle, int Next)>();
        for (int root = 0; root < bundles.Count; root++)
        {
            if (state[root] != 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (at, next) = stack.Pop();
                var deps = bundles[at].DependencyIndices;
                if (next < deps.Length)
                {
                    stack.Push((at, next + 1));
                    int d = deps[next];
                    if (state[d] == 1) throw new ManifestFormatException($"bundle \"{bundles[d].FileName}\" depends on itself through \"{bundles[at].FileName}\"");
                    if (state[d] == 0) { state[d] = 1; stack.Push((d, 0)); }
                }
                else state[at] = 2;
            }
        }
    }
}
