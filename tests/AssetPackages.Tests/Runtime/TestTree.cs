using System.Text;

namespace AssetPackages.Tests.Runtime;

/// <summary>
/// Writes small package versions into a temporary content tree (bundles, manifest root, signature, parts, version file),
/// laid out as the content server serves them: {root}/CDN/PC/{version}/{file}, the parts in {root}/CDN/PC/meta/.
/// </summary>
internal sealed class TestTree : IDisposable
{
    /// <summary>
    /// XorTestDecoder decodes with this same value, so the two sides must agree.
    /// </summary>
    public const byte CodingKey = 0x6B;
    public const string Package = "DefaultPackage";

    private readonly System.Security.Cryptography.ECDsa _ownKey = ManifestSignature.CreateKey();
    private System.Security.Cryptography.ECDsa? _key;

    public TestTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "pkg-tree-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string PublicKeyPem => ManifestSignature.ExportPublicKeyPem(SigningKey);

    /// <summary>The key versions written from now on are signed with (the tree's own unless a test sets another).</summary>
    public System.Security.Cryptography.ECDsa SigningKey
    {
        get => _key ?? _ownKey;
        set => _key = value;
    }

    public string VersionFolder(string version) => Path.Combine(Root, "CDN", "PC", version);

    /// <summary>Parts each version's metadata is split into; null: as many as a first build would make.</summary>
    public int? PartCount { get; set; }

    /// <summary>The expiry of the versions written from now on.</summary>
    public DateTimeOffset Expires { get; set; } = MetadataText.FarFuture;

    /// <summary>The publishing sequence of the next version written (each write takes the next).</summary>
    public long NextSequence { get; set; } = 1;

    /// <summary>One bundle to write: its name, load method, dependencies and assets (key, kind, payload).</summary>
    public sealed record Bundle(string Name, LoadMethod Method, (string Key, AssetKind Kind, byte[] Payload)[] Assets, string[]? Dependencies = null);

    /// <summary>Writes a version and makes it the newest; returns the manifest.</summary>
    public PackageManifest Write(string version, params Bundle[] bundles) => WriteInto(version, version, bundles);

    /// <summary>Writes a version into the folder of resource version <paramref name="resVer"/> and makes it the newest.</summary>
    public PackageManifest WriteInto(string resVer, string version, params Bundle[] bundles)
    {
        string folder = VersionFolder(resVer);
        Directory.CreateDirectory(folder);
        var entries = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        foreach (var bundle in bundles)
        {
            var writer = new BundleWriter();
            foreach (var (key, kind, payload) in bundle.Assets)
            {
                writer.Add(key, kind, payload);
                assets.Add(new ManifestAsset(key, bundle.Name, kind));
            }
            byte[] stored = BundleCoding.Encode(writer.ToArray(), bundle.Method, CodingKey);
            File.WriteAllBytes(Path.Combine(folder, bundle.Name), stored);
            entries.Add(new ManifestBundle(bundle.Name, stored.Length, ContentDigest.Of(stored), bundle.Method, bundle.Dependencies));
        }
        var manifest = new PackageManifest(Package, version, entries, assets) { Target = MetadataText.Target(resVer, NextSequence++, Expires) };
        ManifestPublication.Prepare(manifest, PartCount ?? ManifestTree.ChoosePartCount(manifest, null)).WriteTo(folder, SigningKey);
        SetNewest(version);
        return manifest;
    }

    /// <summary>Every version folder holds the version file naming the newest version.</summary>
    public void SetNewest(string version)
    {
        foreach (string dir in Directory.GetDirectories(Path.Combine(Root, "CDN", "PC")).Where(d => Path.GetFileName(d) != ManifestTree.PartsFolder))
            File.WriteAllBytes(Path.Combine(dir, PackageFiles.VersionFileName(Package)), VersionFile.Write(version));
    }

    public static (string, AssetKind, byte[]) Text(string key, string text) => (key, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public static (string, AssetKind, byte[]) Template(string key, string objectName) =>
        (key, AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"" + objectName + "\",\"components\":[],\"children\":[{\"name\":\"Child\"}]}"));

    /// <summary>
    /// The same size and seed give the same bytes. They are random, not readable text, despite the
    /// Text kind.
    /// </summary>
    public static (string, AssetKind, byte[]) Blob(string key, int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return (key, AssetKind.Text, bytes);
    }

    public void Dispose()
    {
        _ownKey.Dispose();
        foreach (string folder in new[] { Root, PackageBuilder.PackageBuild.CacheFolderOf(Root) })
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
