using System.Diagnostics;
using AssetPackages.Tests.Chunks;
using AssetPackages.Tests.Runtime;

namespace AssetPackages.Tests.Transfer;

/// <summary>
/// Entries of the cache that are not plain files (links, pipes, directories) are removed and made anew, never followed
/// or written through; nothing outside the data folder changes and the download ends in the cache.
/// </summary>
public sealed class LocalFileSafetyTests
{
    private const int BigSize = 400_000;
    private const string Outside = "outside file, not to be touched";

    public static TheoryData<string, bool> PartEntries => new()
    {
        { "link", false }, { "link", true }, { "dangling-link", false }, { "dangling-link", true },
        { "pipe", false }, { "pipe", true }, { "directory", false }, { "directory", true },
    };

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; a link points at <paramref name="outside"/>.</summary>
    private static void Plant(string kind, string path, string outside)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "link":
                File.WriteAllText(outside, Outside);
                File.CreateSymbolicLink(path, outside);
                break;
            case "dangling-link":
                File.CreateSymbolicLink(path, outside);
                break;
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path));
                break;
            case "directory":
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>As <see cref="Plant"/>, a link pointing at a good copy of the bundle outside the data folder.</summary>
    private static void PlantBundle(string kind, string path, string outside, string served)
    {
        Plant(kind, path, outside);
        if (kind == "link") File.Copy(served, outside, overwrite: true);
    }

    private static void AssertOutsideUntouched(string kind, string outside)
    {
        if (kind == "link") Assert.Equal(Outside, File.ReadAllText(outside));
        else Assert.False(File.Exists(outside), "a dangling link's target was created");
    }

    private static AssetPackage Package(PackageRig rig, ChunkedContent? chunked, out ManifestBundle big, out string served)
    {
        if (chunked is not null)
        {
            var manifest = chunked.Build("v1").Manifest;
            big = manifest.Bundles.MaxBy(b => b.Size)!;
        }
        else
        {
            var manifest = rig.Tree.Write("v1", [new("big.bundle", LoadMethod.Stream, [TestTree.Blob("big", BigSize, 3)])]);
            Assert.True(manifest.TryGetBundle("big.bundle", out big));
        }
        served = Path.Combine(rig.Tree.VersionFolder("v1"), big.FileName);
        return rig.HostPackage("v1");
    }

    [Theory]
    [MemberData(nameof(PartEntries))]
    public async Task APartFileThatIsNotAPlainFileIsReplacedAndTheDownloadCompletes(string kind, bool chunked)
    {
        await using var rig = PackageRig.Start();
        using var content = chunked ? ChunkedContent.Game(rig.Tree) : null;
        var package = Package(rig, content, out var big, out string served);
        string outside = Path.Combine(rig.DataRoot, "outside.txt");
        Plant(kind, rig.PartPath(big), outside);

        // In the first attempt: no further one to fall back on.
        rig.Succeeds(Begin(package.CreateDownloader(4, 0)));

        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(package.CachedFilePath(big.FileName)!));
        Assert.Equal(Engine.DataEntryKind.File, Engine.DataEntry.Inspect(package.CachedFilePath(big.FileName)!).Kind);
        AssertOutsideUntouched(kind, outside);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("warning: cache: removed", StringComparison.Ordinal) && l.Contains(big.Hash + ".part", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(PartEntries))]
    public async Task ACachedBundleThatIsNotAPlainFileIsNeverReadThroughAndIsFetchedAnew(string kind, bool chunked)
    {
        await using var rig = PackageRig.Start();
        using var content = chunked ? ChunkedContent.Game(rig.Tree) : null;
        var package = Package(rig, content, out var big, out string served);
        string outside = Path.Combine(rig.DataRoot, "outside.txt");
        PlantBundle(kind, Path.Combine(rig.CacheFolder, "bundles", big.Hash.ToString()), outside, served);

        // The check with repair names it damaged and removes it (the link, not its target)...
        var verify = rig.Succeeds(package.VerifyCacheAsync(repair: true));
        Assert.Contains(verify.Damaged, d => d.File == big.FileName);
        Assert.Equal(Engine.DataEntryKind.None, Engine.DataEntry.Inspect(Path.Combine(rig.CacheFolder, "bundles", big.Hash.ToString())).Kind);

        // ...and the next downloader fetches it as a plain file.
        PlantBundle(kind, Path.Combine(rig.CacheFolder, "bundles", big.Hash.ToString()), outside, served);
        rig.Succeeds(Begin(package.CreateDownloader(4, 1)));
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(package.CachedFilePath(big.FileName)!));
        Assert.Equal(Engine.DataEntryKind.File, Engine.DataEntry.Inspect(package.CachedFilePath(big.FileName)!).Kind);
        if (kind == "link") Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(outside));
        else Assert.False(File.Exists(outside));
    }

    /// <summary>In an attempt (the whole file, a range carrying the bundle) or outside one (the part a killed run left of a
    /// bundle built from its chunks, opened before any request).</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task AnUnforeseenFailureFailsTheFileClearlyAndTheRetryFetchesIt(bool chunked, bool resumed)
    {
        await using var rig = PackageRig.Start();
        using var content = chunked ? ChunkedContent.Game(rig.Tree) : null;
        var package = Package(rig, content, out var big, out string served);
        if (resumed) rig.LeavePart(big, File.ReadAllBytes(served).AsSpan(0, 100_000));
        // As a part the system cannot use the way it is (a pipe once did this): no box would ever have come.
        PackageStorage.WriteFault = path => path.EndsWith(".part", StringComparison.Ordinal) ? new NotSupportedException("unseekable file") : null;

        var failing = package.CreateDownloader(4, 1);
        string? reported = null;
        failing.DownloadError = (file, error) => reported = file + ": " + error;
        rig.Fails(Begin(failing));
        Assert.NotNull(reported);
        Assert.Contains("unseekable file", reported);

        PackageStorage.WriteFault = null;
        rig.Succeeds(Begin(package.CreateDownloader(4, 1)));
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(package.CachedFilePath(big.FileName)!));
    }

    private static PackageDownloader Begin(PackageDownloader downloader)
    {
        downloader.BeginDownload();
        return downloader;
    }
}
