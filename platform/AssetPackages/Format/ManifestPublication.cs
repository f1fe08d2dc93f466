using System.Security.Cryptography;

namespace AssetPackages.Format;

/// <summary>
/// A package version's metadata ready to publish: the root, the parts it names and the chunk-list parts they name.
/// Writing puts those that are not there yet into the platform's "meta" folder first, then the root and its signature
/// into the version folder, so a client that finds the root finds every part it names.
/// </summary>
public sealed class ManifestPublication
{
    private ManifestPublication(ManifestRoot root, IReadOnlyList<(ManifestPartEntry Entry, byte[] Stored)> parts, IReadOnlyList<(ManifestPartEntry Entry, byte[] Stored)> chunkLists)
    {
        Root = root;
        Parts = parts;
        ChunkLists = chunkLists;
    }

    public ManifestRoot Root { get; }
    public IReadOnlyList<(ManifestPartEntry Entry, byte[] Stored)> Parts { get; }
    /// <summary>The chunk-list parts the parts name.</summary>
    public IReadOnlyList<(ManifestPartEntry Entry, byte[] Stored)> ChunkLists { get; }

    /// <summary>Splits <paramref name="manifest"/> (its <see cref="PackageManifest.Target"/> set) into <paramref name="partCount"/> parts; throws <see cref="ManifestFormatException"/> when a launcher would refuse the result.</summary>
    public static ManifestPublication Prepare(PackageManifest manifest, int partCount)
    {
        var target = manifest.Target ?? throw new ManifestFormatException("the manifest does not say which platform, resource version and sequence it is for");
        var (parts, chunkLists) = ManifestTree.Split(manifest, partCount);
        var entries = new ManifestPartEntry[parts.Count];
        for (int i = 0; i < entries.Length; i++) entries[i] = parts[i].Entry;
        var root = new ManifestRoot(manifest.PackageName, manifest.PackageVersion, target, manifest.Dictionary, entries);
        if (root.Check() is { } problem) throw new ManifestFormatException(problem);
        return new ManifestPublication(root, parts, chunkLists);
    }

    /// <summary>The same parts under another version name and target (a republish of the same content).</summary>
    public ManifestPublication As(string version, ManifestTarget target) => new(Root with { PackageVersion = version, Target = target }, Parts, ChunkLists);

    /// <summary>Whether <paramref name="other"/> names the same parts and dictionary for the same platform and resource version.</summary>
    public bool HasContentOf(ManifestRoot other) =>
        other.PackageName == Root.PackageName && other.Target.Platform == Root.Target.Platform && other.Target.ResourceVersion == Root.Target.ResourceVersion
        && other.Dictionary == Root.Dictionary && other.Parts.SequenceEqual(Root.Parts);

    /// <summary>Writes into the version folder (and its platform's "meta" folder); returns the paths of the root and its signature.</summary>
    public (string Root, string Signature) WriteTo(string versionFolder, ECDsa signingKey)
    {
        string partsFolder = PartsFolderOf(versionFolder);
        Directory.CreateDirectory(partsFolder);
        // Chunk-list parts before the parts that name them.
        foreach (var (entry, stored) in ChunkLists.Concat(Parts))
        {
            string path = Path.Combine(partsFolder, entry.FileName);
            if (!Engine.AtomicFile.HoldsExactly(path, stored)) Engine.AtomicFile.Write(path, stored);
        }
        byte[] root = Root.Write();
        string rootPath = Path.Combine(versionFolder, PackageFiles.ManifestFileName(Root.PackageName, Root.PackageVersion));
        string signaturePath = Path.Combine(versionFolder, PackageFiles.SignatureFileName(Root.PackageName, Root.PackageVersion));
        Engine.AtomicFile.Write(rootPath, root);
        Engine.AtomicFile.Write(signaturePath, ManifestSignature.Sign(root, signingKey));
        return (rootPath, signaturePath);
    }

    /// <summary>Splits and writes in one go, with the part count a first build of the manifest gets.</summary>
    public static ManifestRoot Publish(string versionFolder, PackageManifest manifest, ECDsa signingKey)
    {
        var publication = Prepare(manifest, ManifestTree.ChoosePartCount(manifest, null));
        publication.WriteTo(versionFolder, signingKey);
        return publication.Root;
    }

    /// <summary>The platform's folder of parts for a version folder.</summary>
    public static string PartsFolderOf(string versionFolder) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(versionFolder))!, ManifestTree.PartsFolder);

    /// <summary>Reads a published version back from disk, without its signature (the builder reading its own output); throws <see cref="ManifestFormatException"/> or <see cref="IOException"/>.</summary>
    public static PackageManifest ReadPublished(string rootPath)
    {
        var root = ManifestRoot.Read(File.ReadAllBytes(rootPath));
        string partsFolder = PartsFolderOf(Path.GetDirectoryName(rootPath)!);
        var parts = new ManifestPartContent[root.Parts.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = ManifestTree.ReadStored(root.Parts[i], partsFolder);
        return ManifestTree.Assemble(root, parts);
    }
}
