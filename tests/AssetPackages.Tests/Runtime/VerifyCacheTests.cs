/*
 * Takes one cache through a full cycle: download, check, deliberate damage, check without repair,
 * check with repair, second download, final check. The steps share one rig and one package, and
 * each expected count rests on what the step before left on disk, so their order matters. The
 * server's request log then shows that the second download asked for three bundles and no more.
 */
namespace AssetPackages.Tests.Runtime;

public sealed class VerifyCacheTests
{
    [Fact]
    public async Task DamagedAndMissingFilesAreFoundAndOnlyTheyAreFetchedAgainWhileAnUnlistedFileIsLeft()
    {
        await using var rig = PackageRig.Start();
        // Four blobs of 50,000 bytes make about 200,000, which the summary further down gives as
        // 0.2 MB.
        var manifest = rig.Tree.Write("v1",
            new TestTree.Bundle("truncated.bundle", LoadMethod.Plain, [TestTree.Blob("a", 50_000, 1)]),
            new TestTree.Bundle("flipped.bundle", LoadMethod.Plain, [TestTree.Blob("b", 50_000, 2)]),
            new TestTree.Bundle("missing.bundle", LoadMethod.Plain, [TestTree.Blob("c", 50_000, 3)]),
            new TestTree.Bundle("intact.bundle", LoadMethod.Plain, [TestTree.Blob("d", 50_000, 4)]));
        var package = rig.HostPackage("v1");
        var first = package.CreateDownloader(10, 0);
        first.BeginDownload();
        rig.Succeeds(first);
        var clean = rig.Succeeds(package.VerifyCacheAsync(repair: true));
        Assert.Equal((4, 0, 0), (clean.IntactCount, clean.Missing.Count, clean.Damaged.Count));

        string Cached(string name) => package.CachedFilePath(name)!;
        string truncated = Cached("truncated.bundle"), flipped = Cached("flipped.bundle");
        // One byte less gives a wrong length, the damage whose reason must contain "bytes instead
        // of".
        using (var file = File.OpenWrite(truncated)) file.SetLength(file.Length - 1);
        byte[] bytes = File.ReadAllBytes(flipped);
        // Flipping one bit keeps the length, so comparing sizes alone would call this file intact.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(flipped, bytes);
        File.Delete(Cached("missing.bundle"));
        // Lies among the cached bundles under a name the manifest lacks: it raises UnlistedCount
        // but not TotalCount, where 1 intact + 1 missing + 2 damaged make 4.
        string unlisted = Path.Combine(rig.CacheFolder, "bundles", new string('e', 64));
        File.WriteAllText(unlisted, "not in the manifest");

        var check = rig.Succeeds(package.VerifyCacheAsync(repair: false));
        Assert.Equal(["missing.bundle"], check.Missing);
        Assert.Equal(["flipped.bundle", "truncated.bundle"], check.Damaged.Select(d => d.File).Order());
        Assert.Contains(check.Damaged, d => d.File == "truncated.bundle" && d.Reason.Contains("bytes instead of"));
        Assert.Equal((1, 1, 4), (check.IntactCount, check.UnlistedCount, check.TotalCount));
        Assert.True(File.Exists(flipped), "a check without repair removes nothing");
        Assert.Equal("verified 4 files (0.2 MB): 1 intact, 1 missing, 2 damaged, 1 not in the manifest", check.Summary);

        var repair = rig.Succeeds(package.VerifyCacheAsync(repair: true));
        Assert.EndsWith("; 3 to fetch again", repair.Summary);
        Assert.False(File.Exists(flipped));
        // The first download asked for bundles too; without this the count below would include
        // those requests.
        rig.Server.ClearRequests();
        var downloader = package.CreateDownloader(10, 0);
        Assert.Equal(["flipped.bundle", "missing.bundle", "truncated.bundle"], downloader.Files.Select(f => f.FileName).Order());
        downloader.BeginDownload();
        rig.Succeeds(downloader);
        // The server records a request once its answer has ended, which can be after the client has the bytes.
        Assert.Equal(3, rig.CountRequests(".bundle", 3));

        var after = rig.Succeeds(package.VerifyCacheAsync(repair: false));
        Assert.Equal(4, after.IntactCount);
        Assert.True(File.Exists(unlisted), "files the manifest does not name are left to the clean-up");
        foreach (var bundle in manifest.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), bundle.FileName)), File.ReadAllBytes(Cached(bundle.FileName)));
    }
}
