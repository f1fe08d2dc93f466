/*
 * Prepares a cache of 40 small bundles under a manifest split into parts, then removes or damages
 * files in its manifests folder and checks that loads still work. CachedRig does the shared set-up
 * and returns after a restart without a live package, so each test creates its own on the stored
 * files.
 */
namespace AssetPackages.Tests.Runtime;

/// <summary>A start from the cache opens the manifest through its local index: only the parts its loads need, and a damaged index is dropped.</summary>
public sealed class ManifestIndexTests
{
    // level7 depends on level3 (most likely in another part), so a load crosses parts.
    private static TestTree.Bundle[] Levels() =>
        Enumerable.Range(0, 40).Select(i => new TestTree.Bundle($"level{i}.bundle", LoadMethod.Plain, [TestTree.Text("level" + i, "level " + i)],
            i == 7 ? ["level3.bundle"] : null)).ToArray();

    /// <summary>
    /// The caller owns the returned rig and must dispose it. PartCount has to be set before Write,
    /// which splits the manifest.
    /// </summary>
    private static PackageRig CachedRig()
    {
        var rig = PackageRig.Start();
        rig.Tree.PartCount = 8;
        rig.Tree.Write("v1", Levels());
        var package = rig.HostPackage("v1");
        var download = package.CreateDownloader(10, 0);
        download.BeginDownload();
        rig.Succeeds(download);
        rig.Restart();
        return rig;
    }

    private static string IndexPath(PackageRig rig) => Path.Combine(rig.CacheFolder, "manifests", "DefaultPackage_v1.index");

    [Fact]
    public async Task AStartFromTheCacheReadsOnlyThePartsItsLoadsNeed()
    {
        await using var rig = CachedRig();
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
        Assert.Equal("v1", package.ActiveVersion);

        // Every part but those of level7 and level3 goes: the load still finds both.
        string root = Path.Combine(rig.Tree.VersionFolder("v1"), "DefaultPackage_v1.manifest");
        var names = ManifestRoot.Read(File.ReadAllBytes(root)).Parts.Select(p => p.FileName).ToList();
        // Matches names and part contents by position, as both come from the same root in the same
        // order.
        var needed = MetadataText.PartsOf(root).Select((json, i) => (json.ToJsonString(), names[i]))
            .Where(p => p.Item1.Contains("\"level7.bundle\"", StringComparison.Ordinal) || p.Item1.Contains("\"level3.bundle\"", StringComparison.Ordinal))
            .Select(p => p.Item2).ToHashSet();
        // One if both bundles share a part, two if they do not.
        Assert.InRange(needed.Count, 1, 2);
        foreach (string name in names.Where(n => !needed.Contains(n))) File.Delete(Path.Combine(rig.CacheFolder, "manifests", name));

        var handle = rig.Succeeds(package.LoadAssetAsync<RawAsset>("level7"));
        Assert.Equal("level 7", handle.GetAssetObject<RawAsset>()!.Text);
        Assert.True(package.Contains("level3"));
    }

    [Theory]
    [InlineData("table")]
    [InlineData("header")]
    [InlineData("longer")]
    [InlineData("shorter")]
    public async Task ADamagedLocalIndexIsDroppedAndTheManifestIsReadWhole(string damage)
    {
        await using var rig = CachedRig();
        byte[] good = File.ReadAllBytes(IndexPath(rig));
        // Covers a changed bit near the end, one near the start, 1,048,576 extra zero bytes, and a
        // file cut short by 7 bytes.
        byte[] bad = damage switch
        {
            "table" => Flip(good, good.Length - 30),
            "header" => Flip(good, 20),
            "longer" => [.. good, .. new byte[1 << 20]],
            _ => good[..^7],
        };
        File.WriteAllBytes(IndexPath(rig), bad);

        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
        // The first and the last bundle, and level7 for its dependency on level3.
        foreach (int i in new[] { 0, 7, 39 })
            Assert.Equal("level " + i, rig.Succeeds(package.LoadAssetAsync<RawAsset>("level" + i)).GetAssetObject<RawAsset>()!.Text);
        // The names end at level39, so a key just past them must still be reported as absent.
        Assert.False(package.Contains("level40"));
        Assert.Contains(rig.Log.Lines, l => l.Contains("local manifest index", StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal));
        // Made again from the verified parts.
        Assert.Equal(good, File.ReadAllBytes(IndexPath(rig)));
    }

    /// <summary>
    /// Works on a copy, because the intact bytes are compared with the rebuilt index at the end.
    /// One bit changes and the length stays.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }
}
