using System.Security.Cryptography;

namespace AssetPackages.Runtime;

/// <summary>
/// Turns a signed root and the parts it names into a manifest that may become active, or says why not. The root's
/// signature is checked before anything of it is used; every part is checked by size and hash before it is read.
/// </summary>
internal static class ManifestLoader
{
    /// <summary>Most parts fetched at once.</summary>
    private const int ParallelFetches = 8;

    /// <summary>
    /// Checks the signature (when a key is given), parses and checks the root, and that it is the expected package
    /// and version. Throws <see cref="ManifestFormatException"/>.
    /// </summary>
    public static ManifestRoot LoadRoot(byte[] root, byte[] signature, ECDsa? publicKey, string packageName, string version)
    {
        if (publicKey is not null)
        {
            bool signed;
            lock (publicKey)
            {
                try { signed = ManifestSignature.Verify(root, signature, publicKey); }
                catch (CryptographicException) { signed = false; }
            }
            if (!signed) throw new ManifestFormatException($"the signature of the manifest of version {version} does not match the manifest public key");
        }
        var read = ManifestRoot.Read(root);
        if (read.PackageName != packageName) throw new ManifestFormatException($"the manifest is for package \"{read.PackageName}\", not \"{packageName}\"");
        if (read.PackageVersion != version) throw new ManifestFormatException($"the manifest is for version \"{read.PackageVersion}\", not \"{version}\"");
        return read;
    }

    /// <summary>
    /// The manifest of <paramref name="root"/>: each part, then each chunk-list part those name, from
    /// <paramref name="localFolder"/> when a copy there checks out, else fetched from <paramref name="remote"/> (several
    /// at once) and, when <paramref name="storeFolder"/> is given, kept there for later starts. Throws
    /// <see cref="ManifestFormatException"/>, <see cref="IOException"/> or <see cref="PackageHttpException"/>.
    /// </summary>
    public static async Task<PackageManifest> LoadAsync(ManifestRoot root, string localFolder, IRemoteAddresses? remote, TimeProvider time,
        string? storeFolder, CancellationToken cancellation, LocalIndex? index = null)
    {
        var fetch = new PartFetch(root, localFolder, remote, time, storeFolder, cancellation);
        var parts = await fetch.AllAsync(root.Parts, (entry, stored) => ManifestTree.ReadPart(entry, stored)).ConfigureAwait(false);
        var chunkListEntries = ManifestTree.ChunkListsOf(parts);
        var chunkLists = await fetch.AllAsync(chunkListEntries, (entry, stored) => ManifestTree.ReadChunkList(entry, stored)).ConfigureAwait(false);
        var byHash = new Dictionary<string, ChunkListPart>(StringComparer.Ordinal);
        for (int i = 0; i < chunkLists.Length; i++) byHash.Add(chunkListEntries[i].Hash, chunkLists[i]);
        for (int i = 0; i < parts.Length; i++) parts[i] = ManifestTree.WithChunkLists(parts[i], entry => byHash[entry.Hash]);
        var manifest = ManifestTree.Assemble(root, parts);
        // Checked whole: later starts open it through its index.
        if (index is not null) WriteIndex(index, parts);
        return manifest;
    }

    /// <summary>Parts of one kind taken from the local folder or fetched, in the order asked.</summary>
    private sealed record PartFetch(ManifestRoot Root, string LocalFolder, IRemoteAddresses? Remote, TimeProvider Time, string? StoreFolder, CancellationToken Cancellation)
    {
        public async Task<T[]> AllAsync<T>(IReadOnlyList<ManifestPartEntry> entries, Func<ManifestPartEntry, byte[], T> read) where T : class
        {
            var contents = new T[entries.Count];
            var missing = new List<int>();
            for (int i = 0; i < contents.Length; i++)
            {
                var local = ReadLocal(entries[i], LocalFolder, read);
                if (local is null) missing.Add(i);
                else contents[i] = local;
            }
            if (missing.Count == 0) return contents;
            if (Remote is null) throw new ManifestFormatException($"{missing.Count} parts of the manifest of version {Root.PackageVersion} are missing or damaged in {LocalFolder}");
            await Parallel.ForEachAsync(missing, new ParallelOptions { MaxDegreeOfParallelism = ParallelFetches, CancellationToken = Cancellation }, async (i, token) =>
            {
                var entry = entries[i];
                byte[] stored = await RemoteFetch.GetAsync(Remote, ManifestTree.PartPath(entry.FileName), false, Time, entry.StoredSize, token).ConfigureAwait(false);
                contents[i] = read(entry, stored);
                if (StoreFolder is not null) Keep(Path.Combine(StoreFolder, entry.FileName), stored);
            }).ConfigureAwait(false);
            return contents;
        }
    }

    /// <summary>The same from local files only (the cache or the build-in folder).</summary>
    public static PackageManifest LoadLocal(ManifestRoot root, string folder, LocalIndex? index = null) =>
        LoadAsync(root, folder, null, TimeProvider.System, null, CancellationToken.None, index).GetAwaiter().GetResult();

    /// <summary>Where a manifest's local index lies, and the hash of the root bytes it belongs to.</summary>
    public sealed record LocalIndex(string Path, byte[] RootHash)
    {
        public static LocalIndex Of(string path, byte[] rootBytes) => new(path, SHA256.HashData(rootBytes));
    }

    /// <summary>
    /// A manifest of the cache that ran before: opened through its local index without decompressing or reading its
    /// parts when the index belongs to this root and every part file there, and every chunk-list part file the index
    /// names, has its size and hash (a damaged one is fetched again by the next manifest update); else read whole (and
    /// indexed anew).
    /// </summary>
    public static PackageManifest OpenCached(ManifestRoot root, string folder, LocalIndex index)
    {
        var opened = ManifestIndexFile.Open(index.Path, index.RootHash, root.Parts.Count, out string problem);
        if (opened is not null && root.Parts.All(part => PartFileChecksOut(folder, part)) && ChunkListsCheckOut(opened, folder))
            return new PackageManifest(root, index.RootHash, new ManifestPartSource(root, folder, opened, index.Path));
        if (opened is null && File.Exists(index.Path))
        {
            AssetPackageManager.Log.Warning($"the local manifest index {index.Path} is dropped ({problem}); the parts are read and indexed anew");
            PackageStorage.TryDelete(index.Path);
        }
        return LoadLocal(root, folder, index);
    }

    /// <summary>Whether every chunk-list part the index names checks out (false when the index cannot say: reading it whole writes it anew).</summary>
    private static bool ChunkListsCheckOut(ManifestIndexFile index, string folder)
    {
        try { return index.ChunkLists().All(chunkList => PartFileChecksOut(folder, chunkList)); }
        catch (ManifestFormatException) { return false; }
    }

    private static bool PartFileChecksOut(string folder, ManifestPartEntry part)
    {
        string path = Path.Combine(folder, part.FileName);
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == part.StoredSize && ContentHash.Of(File.ReadAllBytes(path)) == part.Hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void WriteIndex(LocalIndex index, IReadOnlyList<ManifestPartContent> parts)
    {
        try { ManifestIndexFile.Write(index.Path, index.RootHash, parts); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetPackageManager.Log.Warning($"the local manifest index {index.Path} could not be written ({Engine.StorageFailure.Describe(e)}); the next start reads every part");
        }
    }

    private static T? ReadLocal<T>(ManifestPartEntry entry, string folder, Func<ManifestPartEntry, byte[], T> read) where T : class
    {
        string path = Path.Combine(folder, entry.FileName);
        byte[] stored;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != entry.StoredSize) return null;
            stored = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try { return read(entry, stored); }
        catch (ManifestFormatException) { return null; }
    }

    // A part is named by its hash and checked before use: a copy that cannot be kept costs only a fetch next time.
    private static void Keep(string path, byte[] stored)
    {
        try { PackageStorage.WriteCheckedCopy(path, stored); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetPackageManager.Log.Warning($"a manifest part could not be stored at {path} ({Engine.StorageFailure.Describe(e)}); it is fetched again next time");
        }
    }
}
