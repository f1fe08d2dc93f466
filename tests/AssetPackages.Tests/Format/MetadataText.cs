using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using ZstdSharp;

namespace AssetPackages.Tests;

/// <summary>Metadata as text, for tests that write parts by hand or alter published ones.</summary>
internal static class MetadataText
{
    public static readonly DateTimeOffset FarFuture = new(2100, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static ManifestTarget Target(string resVer = "v1", long sequence = 1, DateTimeOffset? expires = null, string platform = "PC") =>
        new(platform, resVer, sequence, expires ?? FarFuture);

    public static byte[] Compress(string json)
    {
        using var compressor = new Compressor(3);
        return compressor.Wrap(Encoding.UTF8.GetBytes(json)).ToArray();
    }

    public static ManifestPartEntry EntryOf(string json, byte[] stored) => new(ContentHash.Of(stored), stored.Length, Encoding.UTF8.GetByteCount(json));

    /// <summary>The part of a one-part split of <paramref name="manifest"/>, as JSON.</summary>
    public static JsonNode OnePart(PackageManifest manifest)
    {
        var (_, stored) = ManifestTree.Split(manifest, 1).Parts[0];
        using var decompressor = new Decompressor();
        return JsonNode.Parse(decompressor.Unwrap(stored).ToArray())!;
    }

    /// <summary>The manifest one hand-written part describes, read as a launcher reads it.</summary>
    public static PackageManifest FromPart(string partJson, ManifestTarget? target = null)
    {
        byte[] stored = Compress(partJson);
        var entry = EntryOf(partJson, stored);
        var root = new ManifestRoot("DefaultPackage", "v1", target ?? Target(), null, [entry]);
        return ManifestTree.Assemble(root, [ManifestTree.ReadPart(entry, stored)]);
    }

    /// <summary>
    /// Writes hand-written parts into the platform's parts folder and a root naming them into the version folder (signed
    /// with <paramref name="key"/> when given); the root says <paramref name="rootVersion"/> (default: the file's version) and names
    /// <paramref name="dictionary"/> for the compressed chunks.
    /// </summary>
    public static void WriteVersion(string versionFolder, string version, ECDsa? key, IEnumerable<string> partJsons, ManifestTarget? target = null, string? rootVersion = null,
        ChunkDictionaryEntry? dictionary = null)
    {
        string parts = ManifestPublication.PartsFolderOf(versionFolder);
        Directory.CreateDirectory(parts);
        var entries = new List<ManifestPartEntry>();
        foreach (string json in partJsons)
        {
            byte[] stored = Compress(json);
            var entry = EntryOf(json, stored);
            File.WriteAllBytes(Path.Combine(parts, entry.FileName), stored);
            entries.Add(entry);
        }
        byte[] root = new ManifestRoot("DefaultPackage", rootVersion ?? version, target ?? Target(), dictionary, entries).Write();
        File.WriteAllBytes(Path.Combine(versionFolder, PackageFiles.ManifestFileName("DefaultPackage", version)), root);
        if (key is not null) File.WriteAllBytes(Path.Combine(versionFolder, PackageFiles.SignatureFileName("DefaultPackage", version)), ManifestSignature.Sign(root, key));
    }

    /// <summary>The parts of a published version, as JSON, in the root's order.</summary>
    public static List<JsonNode> PartsOf(string rootPath)
    {
        var root = ManifestRoot.Read(File.ReadAllBytes(rootPath));
        string folder = ManifestPublication.PartsFolderOf(Path.GetDirectoryName(rootPath)!);
        using var decompressor = new Decompressor();
        return root.Parts.Select(p => JsonNode.Parse(decompressor.Unwrap(File.ReadAllBytes(Path.Combine(folder, p.FileName))).ToArray())!).ToList();
    }
}
