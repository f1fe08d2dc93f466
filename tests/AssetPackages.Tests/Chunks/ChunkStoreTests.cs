/*
 * Builds the same small game content several times through PackageBuild and checks what lands on
 * disk: the manifest, the bundle files, and the packs and dictionary shared under the platform's
 * chunk folder. The tests follow one pattern: ChunkedContent makes a content folder, Build turns
 * it into a version, an edit or a changed file time follows, and another build is compared with
 * the first. Restore closes the loop by rebuilding a bundle from the stored chunks alone, for
 * comparison with the bundle file in the version folder. Build order matters, since each build
 * into a tree works on what earlier ones left there.
 */
using System.Security.Cryptography;
using AssetPackages.Tests.Runtime;
using Engine;
using PackageBuilder;

namespace AssetPackages.Tests.Chunks;

public sealed class ChunkStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's store or
    /// build record.
    /// </summary>
    private readonly TestTree _tree = new();

    /// <summary>
    /// The folder sits beside the version folders, not inside one, and its "PC" has to match the
    /// platform that ChunkedContent.Build passes.
    /// </summary>
    private string Store => Path.Combine(_tree.Root, "CDN", "PC", "chunks");

    /// <summary>
    /// Rebuilds a bundle by joining its restored chunks in list order, so a wrong order, offset or
    /// size shows up as a difference from the built file.
    /// </summary>
    private static byte[] Restore(PackageManifest manifest, ManifestBundle bundle, string store)
    {
        // One dictionary serves the whole manifest; when the manifest names none, null is passed
        // on to the codec.
        byte[]? dictionary = manifest.Dictionary is { } d ? File.ReadAllBytes(Path.Combine(store, d.Name)) : null;
        var whole = new List<byte>();
        foreach (var chunk in bundle.Chunks!)
        {
            using var pack = File.OpenRead(Path.Combine(store, manifest.Packs[chunk.Pack]));
            // StoredSize counts the bytes held in the pack, Size the bytes after restoring; the
            // two differ when a chunk is compressed.
            var stored = new byte[chunk.StoredSize];
            pack.Position = chunk.Offset;
            // Throws if the pack ends before the chunk does, so a short pack cannot pass as a
            // chunk padded with zeros.
            pack.ReadExactly(stored);
            var bytes = new byte[chunk.Size];
            Assert.True(ChunkCodec.TryRestore(chunk, stored, bytes, out string error, dictionary), error);
            whole.AddRange(bytes);
        }
        return whole.ToArray();
    }

    [Fact]
    public void EveryVersionOfAPlatformSharesOneStoreOfContentNamedPacksThatRebuildItsBundles()
    {
        using var content = ChunkedContent.Game(_tree);
        var v1 = content.Build("v1");
        // Without this, the count of zero after the second build would prove nothing.
        Assert.True(v1.Work.ChunksWritten > 0);
        var packs = Directory.GetFiles(Store, "*.pack");
        Assert.NotEmpty(packs);
        foreach (string pack in packs) Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(pack))) + ".pack", Path.GetFileName(pack));
        var dictionary = Assert.Single(Directory.GetFiles(Store, "*.dict"));
        Assert.Equal(v1.Manifest.Dictionary!.Name, Path.GetFileName(dictionary));
        // Keeps the packs' bytes from before the v2 build, to compare once that build has added to
        // the store.
        var before = packs.ToDictionary(p => p, File.ReadAllBytes);

        // Building the same content again writes nothing and gives the same manifest.
        var again = content.Build("v1");
        Assert.Equal(0, again.Work.ChunksWritten);
        Assert.Equal(File.ReadAllBytes(v1.ManifestPath), File.ReadAllBytes(again.ManifestPath));

        // Inserts 137 bytes at 250,000 and overwrites 4,096 bytes at 450,000, so two separate
        // regions of the blob change.
        content.Edit("big/blob.bytes", 250_000, 137, 4);
        var v2 = content.Build("v2");
        var big1 = v1.Manifest.Bundles.First(b => b.FileName.StartsWith("big_"));
        var big2 = v2.Manifest.Bundles.First(b => b.FileName.StartsWith("big_"));
        Assert.InRange(v2.Work.ChunksWritten, 1, 6);
        // At most six chunks of the new bundle may be missing from the old one; an insertion that
        // shifted every later chunk boundary would exceed that.
        Assert.True(big2.Chunks!.Count(c => big1.Chunks!.Any(o => o.Hash == c.Hash)) >= big2.Chunks!.Count - 6);
        // Chunks kept from v1 were stored with v1's dictionary, and Restore uses a single one per
        // manifest, so v2 has to name the same.
        Assert.Equal(v1.Manifest.Dictionary, v2.Manifest.Dictionary);
        // Published packs never change.
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));

        foreach (var (result, resVer) in new[] { (v1, "v1"), (v2, "v2") })
            foreach (var bundle in result.Manifest.Bundles)
                Assert.Equal(File.ReadAllBytes(Path.Combine(_tree.VersionFolder(resVer), bundle.FileName)), Restore(result.Manifest, bundle, Store));
    }

    [Fact]
    public void TheSameContentGivesTheSameBytesWhateverTheNumberOfWorkers()
    {
        using var content = ChunkedContent.Game(_tree);
        // Sizes run from 3,000 to 41,883 bytes, each with its own seed, which gives the workers
        // many unequal pieces to finish in varying order.
        for (int i = 0; i < 40; i++) content.Write($"small/{i:D2}.bytes", ChunkedContent.Random(3_000 + i * 997, 10 + i));
        content.Write("coded/bundle.json", """{ "loadMethod": "stream" }"""u8.ToArray());
        content.Write("coded/coded-levels.bytes", content.Read("big/levels.bytes").AsSpan(0, 300_000).ToArray());
        content.Write("offset/bundle.json", """{ "loadMethod": "fileOffset" }"""u8.ToArray());
        content.Write("offset/offset-blob.bytes", ChunkedContent.Random(200_000, 3));

        string other = Path.Combine(_tree.Root, "other");
        content.Build("v1", parallelism: 1);
        content.Build("v1", parallelism: 8, tree: other);
        // Version files are left out because Build calls SetNewest only when no tree is given, so
        // only the first tree gets that step. The second tree lies outside the first one's CDN
        // folder and is not listed with it.
        static Dictionary<string, byte[]> Files(string root) => Directory.GetFiles(Path.Combine(root, "CDN"), "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".sig", StringComparison.Ordinal) && !f.EndsWith(".version", StringComparison.Ordinal)).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
        var one = Files(_tree.Root);
        var eight = Files(other);
        // Equal name sets come first, so the lookup by name below cannot miss.
        Assert.Equal(one.Keys.Order(), eight.Keys.Order());
        foreach (var (name, bytes) in one) Assert.True(bytes.AsSpan().SequenceEqual(eight[name]), name + " differs");
        Assert.Contains(one.Keys, k => k.EndsWith(".pack", StringComparison.Ordinal));
    }

    [Fact]
    public void ARebuildReadsOnlyWhatChanged_AndANewVersionLinksTheBundlesThatDidNot()
    {
        using var content = ChunkedContent.Game(_tree);
        for (int i = 0; i < 6; i++) content.Write($"small{i}/item{i}.bytes", ChunkedContent.Random(5_000 + i, 20 + i));
        // Files written long enough before a build are taken by size and write time; fresh ones are always hashed.
        var files = Directory.GetFiles(content.Folder, "*", SearchOption.AllDirectories);
        void Age(string path) => File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
        foreach (string file in files) Age(file);

        var v1 = content.Build("v1");
        int bundles = v1.Manifest.Bundles.Count;
        // Nine files: three from Game and six added here. The chunk and pack counts are copied
        // from the result itself, so only the first four numbers are really checked.
        Assert.Equal(new BuildWork(files.Length, bundles, bundles, 0, v1.Work.ChunksWritten, v1.Work.PacksWritten), v1.Work);

        // The record of the content lies beside the tree, never in what is served. One a former build kept inside the
        // tree is carried over. Nothing changed: nothing is read, written or compressed.
        string cacheFolder = PackageBuild.CacheFolderOf(_tree.Root);
        string[] served = Directory.GetFiles(_tree.Root, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(served, f => f.Contains(".builder", StringComparison.Ordinal) || f.EndsWith(".digests", StringComparison.Ordinal));
        // Puts the record where a former build would have left it; the next build has to find it
        // there and move it out.
        Directory.Move(cacheFolder, Path.Combine(_tree.Root, ".builder"));
        Assert.Equal(new BuildWork(0, 0, 0, 0, 0, 0), content.Build("v1").Work);
        Assert.False(Directory.Exists(Path.Combine(_tree.Root, ".builder")));
        // A file touched but not changed is hashed, not cut.
        File.SetLastWriteTimeUtc(Path.Combine(content.Folder, "small0", "item0.bytes"), DateTime.UtcNow.AddMinutes(-30));
        // The write time moved from an hour ago to half an hour ago, so size and time no longer
        // match the record, but the hash does and the work stops there.
        Assert.Equal(new BuildWork(1, 0, 0, 0, 0, 0), content.Build("v1").Work);

        // One file changed, built into a new resource version: its bundle alone is read, cut and written; the other
        // bundle files are the very files of v1, and only chunks around the change are compressed.
        content.Edit("big/blob.bytes", 250_000, 137, 4);
        // Even with an old write time the edit is noticed, as the file grew from 600,000 to
        // 600,137 bytes.
        Age(Path.Combine(content.Folder, "big", "blob.bytes"));
        var v2 = content.Build("v2");
        Assert.Equal((1, 1, 1, bundles - 1), (v2.Work.FilesHashed, v2.Work.BundlesRead, v2.Work.BundlesWritten, v2.Work.BundlesLinked));
        Assert.InRange(v2.Work.ChunksWritten, 1, 6);
        foreach (var bundle in v2.Manifest.Bundles.Where(b => !b.FileName.StartsWith("big_", StringComparison.Ordinal)))
            Assert.True(DataEntry.Inspect(Path.Combine(_tree.VersionFolder("v1"), bundle.FileName)).IsSameAs(DataEntry.Inspect(Path.Combine(_tree.VersionFolder("v2"), bundle.FileName))), bundle.FileName);

        // The changed bundle is the one a build from nothing makes of the new content, and its chunks restore it.
        string fresh = Path.Combine(_tree.Root, "fresh");
        var scratch = content.Build("v2", tree: fresh);
        Assert.Equal(scratch.Work.BundlesRead, bundles);
        // Leaves out packs and offsets: v2 reuses packs written for v1, while the fresh tree
        // starts with an empty store, so the same chunks may lie elsewhere.
        static string Describe(PackageBuildResult result) => string.Join("\n", result.Manifest.Bundles.Select(b => $"{b.FileName} {b.Size} {b.Hash} {string.Join(',', b.Chunks!.Select(c => c.Hash))}"));
        Assert.Equal(Describe(scratch), Describe(v2));
        var big = v2.Manifest.Bundles.Single(b => b.FileName.StartsWith("big_", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_tree.VersionFolder("v2"), big.FileName)), Restore(v2.Manifest, big, Store));

        // A damaged record of the content is not trusted: everything is read again, to the same result.
        string cache = Assert.Single(Directory.GetFiles(cacheFolder));
        byte[] damaged = File.ReadAllBytes(cache);
        // Flipping one bit always changes the byte and keeps the file's length, so the damage
        // cannot be told by size.
        damaged[damaged.Length / 2] ^= 1;
        File.WriteAllBytes(cache, damaged);
        var reread = content.Build("v2");
        // Losing the record costs reading only: the v2 bundles and chunks are already on disk, so
        // nothing is written.
        Assert.Equal((files.Length, bundles, 0, 0), (reread.Work.FilesHashed, reread.Work.BundlesRead, reread.Work.BundlesWritten, reread.Work.ChunksWritten));
        Assert.Equal(Describe(v2), Describe(reread));
    }

    public void Dispose() => _tree.Dispose();
}
