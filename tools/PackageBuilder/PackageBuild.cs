/*
 * Runs one package build from its options to a finished version on disk. The order in Run matters:
 * names and paths are checked before anything is built, bundles come before the manifest that
 * lists them, and the manifest before the version file that names it. The content scan yields
 * plans, bundle production turns them into content-named files and chunks, and these become a
 * draft manifest that ManifestWriter numbers, signs and publishes. The version name ManifestWriter
 * returns, not the draft's, goes into the version file and is the preload document's default
 * version. The two optional JSON documents are written last. Input the build refuses ends in a
 * PackageBuildException.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using AssetPackages.Format;
using LauncherContract;
using PackageBuilder.Checks;

namespace PackageBuilder;

/// <summary>
/// Turns a content folder into a package version under {tree}/CDN/{platform}/{resVer}/: content-named
/// bundle files, their chunks in the platform's chunk store {tree}/CDN/{platform}/chunks/, the signed manifest,
/// the version file, and optionally the version and preload documents.
/// Bundle files never change once written; the manifest and signature are written before the version
/// file that names them, so a client never sees a version whose files are not there yet.
/// </summary>
public static class PackageBuild
{
    /// <summary>The XOR coding key used when none is given; the launcher's build settings must hold the same value.</summary>
    public const byte DefaultCodingKey = 0x5A;

    /// <summary>
    /// Where the builder keeps what it learnt of the content for <paramref name="tree"/>: "{tree}.builder" beside it,
    /// so a tree served or copied as built never carries it (it names the content's files).
    /// </summary>
    public static string CacheFolderOf(string tree) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(tree)) + ".builder";

    /// <summary>The folder inside the tree where builders kept their cache before; a build moves it beside the tree.</summary>
    private const string CacheFolderInTree = ".builder";

    public static PackageBuildResult Run(PackageBuildOptions options)
    {
        // Replaces the platform as given with the folder name the lookup returns, so that the
        // paths, the digest file and the manifest target below all carry one spelling; an unknown
        // platform stops here.
        options = options with
        {
            Platform = PlatformNames.Find(options.Platform)?.Folder
                ?? throw new PackageBuildException($"platform \"{options.Platform}\" is not one of {PlatformNames.Choices.Replace('|', ' ')}"),
        };
        // These names become parts of folder and file names, so they are checked before any path
        // is made from them.
        CheckName("resource version", options.ResVer);
        CheckName("package name", options.PackageName);
        if (options.PackageVersion is not null) CheckName("package version", options.PackageVersion);

        string tree = Path.GetFullPath(options.OutputTree);
        string content = Path.GetFullPath(options.ContentFolder);
        // Only this direction is refused: with content in /c, a tree at /c/out stops the build,
        // while content lying inside the tree passes.
        if (IsSameOrBelow(tree, content))
            throw PackageBuildException.BadPath($"the output tree {tree} is inside the content folder {content}: the next build would pack this one's output");
        // The metadata images and the game assembly follow the caller's own added files, in the
        // load order GameCode gives them.
        var added = options.GameAssembly is null ? options.AddedFiles : [.. options.AddedFiles, .. GameCode.Files(options.GameAssembly, options.PlayerFolder)];
        var plans = ContentScanner.Scan(options.ContentFolder, added);
        if (plans.Count == 0) throw new PackageBuildException($"content folder {Path.GetFullPath(options.ContentFolder)} holds no assets");
        if (options.LaunchChecks) ContentChecks.Run(options, plans, Path.Combine(tree, "CDN", options.Platform));
        using var keys = SigningKeys.Resolve(options, tree);

        // ManifestWriter takes the parent of this folder as the platform's folder and searches its
        // sub-folders for published roots, so the resource version must stay the last part of the
        // path.
        string versionFolder = Path.Combine(tree, "CDN", options.Platform, options.ResVer);
        try
        {
            Directory.CreateDirectory(versionFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw PackageBuildException.BadPath($"cannot write into the output tree {tree}: {e.Message}");
        }

        // Digests are kept in one file per platform, so builds of two platforms into one tree do
        // not share them.
        string cache = MoveCacheOutOfTree(tree);
        var produced = BundleProduction.Run(plans, options, versionFolder, Path.Combine(cache, options.Platform + ".digests"));
        var built = produced.Bundles;
        // Maps each plan's name to its content-named file. It is filled completely before the next
        // loop, because a bundle may depend on one that comes later in the list.
        var fileNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in built) fileNames[bundle.Plan.Name] = bundle.FileName;
        var (packs, chunkLists) = ChunkStore.ForManifest(produced.Chunks);

        var bundles = new List<ManifestBundle>(built.Count);
        var assets = new List<ManifestAsset>();
        for (int b = 0; b < built.Count; b++)
        {
            var (plan, fileName, size, hash) = built[b];
            var dependencies = new List<string>(plan.Dependencies.Count);
            foreach (string dependency in plan.Dependencies) dependencies.Add(fileNames[dependency]);
            // The chunk lists run parallel to the built bundles, so index b must mean the same
            // bundle in both; when no chunks were produced the manifest entry gets null instead of
            // a list.
            bundles.Add(new ManifestBundle(fileName, size, ContentDigest.Parse(hash), plan.LoadMethod, dependencies, produced.Chunks.Count == 0 ? null : chunkLists[b]));
            foreach (var asset in plan.Assets) assets.Add(new ManifestAsset(asset.Key, fileName, asset.Kind));
        }
        // Ordinal order by key makes the asset list independent of the machine's culture and of
        // the order of the bundles.
        assets.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));

        PackageManifest draft;
        try
        {
            draft = new PackageManifest(options.PackageName, options.PackageVersion ?? DeriveVersion(options.PackageName, bundles), bundles, assets, packs, produced.Dictionary);
        }
        catch (ManifestFormatException e)
        {
            throw new PackageBuildException("the content makes an invalid manifest: " + e.Message);
        }
        var (manifest, manifestPath, signaturePath) = ManifestWriter.Write(options, versionFolder, draft, keys.Key);
        // The published name can differ from the draft's: the same content published again as the
        // newest may get a suffix, such as "-7" for sequence 7. Everything after this must use the
        // manifest's name.
        string packageVersion = manifest.PackageVersion;

        string versionFilePath = Path.Combine(versionFolder, PackageFiles.VersionFileName(options.PackageName));
        AtomicFile.Write(versionFilePath, VersionFile.Write(packageVersion));

        string? versionDocument = options.VersionDocument is { } doc ? WriteVersionDocument(tree, options.ResVer, doc) : null;
        string? preloadDocument = options.Preload is { } preload ? WritePreloadDocument(tree, manifest, packageVersion, preload) : null;

        return new PackageBuildResult
        {
            VersionFolder = versionFolder,
            PackageVersion = packageVersion,
            Manifest = manifest,
            ManifestPath = manifestPath,
            SignaturePath = signaturePath,
            VersionFilePath = versionFilePath,
            PublicKeyPem = keys.PublicKeyPem,
            PublicKeyPath = keys.PublicKeyPath,
            DevPrivateKeyPath = keys.DevPrivateKeyPath,
            VersionDocumentPath = versionDocument,
            PreloadDocumentPath = preloadDocument,
            Work = produced.Work,
        };
    }

    /// <summary>The cache folder of <paramref name="tree"/>, with what a former build kept inside the tree carried over to it.</summary>
    private static string MoveCacheOutOfTree(string tree)
    {
        // For a tree /srv/out the cache is /srv/out.builder, and the folder looked for inside the
        // tree is /srv/out/.builder.
        string cache = CacheFolderOf(tree);
        string inTree = Path.Combine(tree, CacheFolderInTree);
        try
        {
            if (Directory.Exists(inTree))
            {
                // A cache already beside the tree wins and the one inside is deleted, not merged;
                // Directory.Move would fail on an existing target.
                if (Directory.Exists(cache)) Directory.Delete(inTree, recursive: true);
                else Directory.Move(inTree, cache);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw PackageBuildException.BadPath($"cannot move the builder's cache {inTree} out of the tree to {cache}: {e.Message}");
        }
        return cache;
    }

    private static bool IsSameOrBelow(string path, string folder)
    {
        // The relative path is "." for the same folder, "out" for one below and "../x" for one
        // beside it; on another drive it comes back rooted, which also counts as outside.
        string relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    // The same bundles, methods and dependencies give the same version name.
    private static string DeriveVersion(string packageName, List<ManifestBundle> bundles)
    {
        // The text hashed has one line for the package and one per bundle: package "main" with
        // bundle file "a", load method 1 and dependency "b" gives "main", then "a|1|b". File names
        // follow content, so changed bytes change the version. The order of bundles and
        // dependencies counts too, and changing this layout would rename versions whose content is
        // unchanged.
        var text = new StringBuilder(packageName).Append('\n');
        foreach (var bundle in bundles)
        {
            text.Append(bundle.FileName).Append('|').Append((int)bundle.LoadMethod);
            foreach (string dependency in bundle.Dependencies) text.Append('|').Append(dependency);
            text.Append('\n');
        }
        // Keeps 16 hex digits, 64 bits of the hash. Should two contents ever share a name,
        // ManifestWriter refuses the second instead of overwriting the first.
        return "p" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>
    /// Holds resVer, resVerGM and resCDN as well, so that giving one of them as a free field is
    /// answered with the message about the build's own options, not as an unknown field.
    /// </summary>
    private static readonly string[] s_textFields = ["version", "resVer", "resVerGM", "centerIP", "centerPort", "logicIP", "logicPort", "resCDN", "test", "postUrl"];
    private static readonly string[] s_integerFields = ["openPay", "openDownload", "closeDebug", "openAd"];
    /// <summary>
    /// Fixes the order of output and also decides what is written: a field added to one of the two
    /// lists above must be added here too, or its value is accepted and then left out.
    /// </summary>
    private static readonly string[] s_fieldOrder =
        ["version", "resVer", "resVerGM", "centerIP", "centerPort", "logicIP", "logicPort", "resCDN", "openPay", "openDownload", "closeDebug", "test", "openAd", "postUrl"];

    private static string WriteVersionDocument(string tree, string resVer, VersionDocumentOptions doc)
    {
        // Both go into the document's path, one into the folder name and one into the file name.
        CheckName("tsVersion", doc.TsVersion);
        CheckName("channel", doc.Channel);
        if (doc.ResVerGM is not null) CheckName("GM resource version", doc.ResVerGM);
        var values = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["resVer"] = resVer,
            ["resVerGM"] = doc.ResVerGM ?? resVer,
        };
        if (doc.ResCdn is not null)
        {
            // Trailing slashes are cut before the check, and the shortened form is what gets
            // written.
            string resCdn = doc.ResCdn.TrimEnd('/');
            if (!Uri.TryCreate(resCdn, UriKind.Absolute, out var cdn) || (cdn.Scheme != Uri.UriSchemeHttp && cdn.Scheme != Uri.UriSchemeHttps))
                throw new PackageBuildException($"resCDN must be an absolute http or https address, got \"{doc.ResCdn}\"");
            values["resCDN"] = resCdn;
        }
        foreach (var (name, value) in doc.Fields)
        {
            if (Array.IndexOf(s_integerFields, name) >= 0)
            {
                // Stored as an int, which later makes it a JSON number and not a string: "1" is
                // written as 1, while "1.5" or an empty value is refused.
                values[name] = int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number)
                    ? number
                    : throw new PackageBuildException($"version document field \"{name}\" takes a whole number, got \"{value}\"");
            }
            else if (Array.IndexOf(s_textFields, name) >= 0)
            {
                if (name is "resVer" or "resVerGM" or "resCDN")
                    throw new PackageBuildException($"version document field \"{name}\" comes from the build's own options");
                values[name] = value;
            }
            else
            {
                throw new PackageBuildException($"the version document has no field \"{name}\"");
            }
        }

        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer, which must happen before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (string name in s_fieldOrder)
            {
                // Fields without a value are left out of the document, not written as null or
                // empty.
                if (!values.TryGetValue(name, out var value)) continue;
                if (value is int number) json.WriteNumber(name, number);
                else json.WriteString(name, (string)value);
            }
            json.WriteEndObject();
        }
        string path = Path.Combine(tree, "Version" + doc.TsVersion, "fendral_" + doc.Channel + ".json");
        AtomicFile.Write(path, buffer.ToArray());
        return path;
    }

    private static string WritePreloadDocument(string tree, PackageManifest manifest, string packageVersion, PreloadOptions preload)
    {
        var keys = new List<string>();
        // A given list keeps its order and repeats, and an empty one gives an empty document; only
        // a null list selects the templates automatically.
        if (preload.Keys is { } listed)
        {
            foreach (string key in listed)
            {
                if (!manifest.TryGetAsset(key, out var asset) || asset.Kind != AssetKind.Template)
                    throw new PackageBuildException($"preload key \"{key}\" is not a template of the package");
                keys.Add(key);
            }
        }
        else
        {
            // Takes the templates in manifest order, leaving out "Launch", which the launcher
            // instantiates itself by default.
            foreach (var asset in manifest.Assets)
                if (asset.Kind == AssetKind.Template && asset.Key != "Launch") keys.Add(asset.Key);
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("version", preload.Version ?? packageVersion);
            json.WriteStartArray("list");
            foreach (string key in keys) json.WriteStringValue(key);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        string path = Path.Combine(tree, "preloadRes", "preloadRes.json");
        AtomicFile.Write(path, buffer.ToArray());
        return path;
    }

    private static void CheckName(string what, string name)
    {
        // A null answer means the name is usable; any other text is the reason put into the error.
        string? problem = NameRules.Check(name);
        if (problem is not null) throw new PackageBuildException($"{what} \"{name}\" is not usable as a path part: {problem}");
    }
}
