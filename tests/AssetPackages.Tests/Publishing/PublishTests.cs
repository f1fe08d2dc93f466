/*
 * Builds packages into a temporary tree, publishes them to a temporary origin folder and compares
 * the returned change lists with the files on disk. Each test builds first and writes
 * DefaultPackage.version by hand where it needs one. It then calls Publish, which runs
 * OriginPublish.Run on the two folders the instance holds. The retire test goes on to age the
 * origin's files and runs OriginRetire.Run over them. xUnit makes a new instance for each test, so
 * no test sees another's tree or origin.
 */
using AssetPackages.Tests.Chunks;
using AssetPackages.Tests.Runtime;
using Microsoft.Extensions.Time.Testing;
using PackageBuilder;
using PackagePublisher;

namespace AssetPackages.Tests.Publishing;

/// <summary>Built versions published to an origin folder and retired from it.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly TestTree _built = new();
    /// <summary>
    /// Only a path: the folder is not created here, so a test can assert that a dry run leaves it
    /// absent.
    /// </summary>
    private readonly string _origin = Path.Combine(Path.GetTempPath(), "origin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _built.Dispose();
        // A missing origin throws DirectoryNotFoundException, which is an IOException, so a test
        // that never published still disposes quietly.
        try { Directory.Delete(_origin, recursive: true); } catch (IOException) { }
    }

    private IReadOnlyList<OriginChange> Publish(string resVer, bool dryRun = false, bool wholeFiles = false, string platform = "PC") =>
        OriginPublish.Run(new PublishOptions { BuiltTree = _built.Root, Origin = _origin, Platform = platform, ResVer = resVer, DryRun = dryRun, WholeFiles = wholeFiles });

    private string OriginFile(string path) => Path.Combine(_origin, path.Replace('/', Path.DirectorySeparatorChar));

    [Fact]
    public void ContentGoesFirst_TheVersionFileAfterTheMetadata_ADryRunChangesNothing_AndARepeatNothingMore()
    {
        using var content = ChunkedContent.Game(_built);
        var built = content.Build("v1");
        File.WriteAllText(Path.Combine(_built.Root, "CDN", "PC", "v1", "DefaultPackage.version"), "v1\n");

        var planned = Publish("v1", dryRun: true);
        Assert.False(Directory.Exists(_origin));
        var done = Publish("v1");
        // Compared item by item, so the dry run must plan the same changes in the same order as
        // the real run makes them.
        Assert.Equal(planned, done);

        var actions = done.Select(c => (c.Action, Name: c.Path[(c.Path.LastIndexOf('/') + 1)..])).ToList();
        // FindIndex gives -1 when nothing matches, so a missing manifest or version entry breaks
        // the chain of comparisons below instead of slipping through.
        int lastCopy = actions.FindLastIndex(a => a.Action == "copy"), manifest = actions.FindIndex(a => a.Name.EndsWith(".manifest", StringComparison.Ordinal));
        int version = actions.FindIndex(a => a.Name == "DefaultPackage.version");
        Assert.True(lastCopy < manifest && manifest < version, string.Join("\n", done));
        int parts = Directory.GetFiles(Path.Combine(_built.Root, "CDN", "PC", "meta")).Length;
        // The manifest and version entries come after the last copy, so they are not part of this
        // count.
        Assert.Equal(parts + built.Manifest.Packs.Count + 1, actions.Count(a => a.Action == "copy"));
        Assert.All(built.Manifest.Packs, p => Assert.True(File.Exists(OriginFile("CDN/PC/chunks/" + p))));
        // No whole bundles on a platform that reads chunks: the origin holds about what zstd -3 makes of the content,
        // and the store's dictionary (trained once for the platform's every version).
        Assert.Empty(Directory.GetFiles(_origin, "*.bundle", SearchOption.AllDirectories));
        long originBytes = Directory.GetFiles(_origin, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The yardstick: each bundle compressed on its own at level 3, without a dictionary. That
        // is why the dictionary's size is taken off the origin's total before comparing.
        long zstd = built.Manifest.Bundles.Sum(b => (long)new ZstdSharp.Compressor(3).Wrap(File.ReadAllBytes(Path.Combine(_built.VersionFolder("v1"), b.FileName))).Length);
        long dictionary = built.Manifest.Dictionary!.Size;
        // Integer arithmetic that allows a tenth more: 1,000,000 compressed bytes let the origin
        // hold 1,100,000 besides the dictionary.
        Assert.True(originBytes - dictionary <= zstd * 11 / 10, $"the origin holds {originBytes} bytes ({dictionary} of them the dictionary) for {zstd} of zstd-compressed content");

        Assert.Empty(Publish("v1"));
    }

    [Theory]
    [InlineData("PC", false, false)]
    [InlineData("PC", true, true)]
    [InlineData("WebGL", false, true)]
    public void WholeBundleFiles_GoOutForTheWebOrWhenAsked(string platform, bool asked, bool expected)
    {
        using var content = ChunkedContent.Game(_built);
        // The platform goes into the build as well as into Publish, since both work under that
        // platform's folder of the tree.
        var built = PackageBuild.Run(new PackageBuildOptions
        {
            ContentFolder = content.Folder, OutputTree = _built.Root, Platform = platform, ResVer = "v1", SigningKey = _built.SigningKey,
        });
        var changes = Publish("v1", wholeFiles: asked, platform: platform);
        Assert.Equal(expected ? built.Manifest.Bundles.Count : 0, changes.Count(c => c.Path.EndsWith(".bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public void AContentFileTheOriginHoldsWithOtherBytes_StopsThePublishBeforeAnythingGoesLive()
    {
        using var content = ChunkedContent.Game(_built);
        content.Build("v1");
        File.WriteAllText(Path.Combine(_built.Root, "CDN", "PC", "v1", "DefaultPackage.version"), "v1\n");
        Publish("v1");
        // Changed blob bytes give v2 a pack that v1 did not publish; Single below throws unless
        // there is exactly one such pack.
        content.Write("big/blob.bytes", ChunkedContent.Random(300_000, 5));
        var v2 = content.Build("v2");
        File.WriteAllText(Path.Combine(_built.Root, "CDN", "PC", "v2", "DefaultPackage.version"), "v2\n");
        string newPack = v2.Manifest.Packs.Single(p => !File.Exists(OriginFile("CDN/PC/chunks/" + p)));
        // Puts three wrong bytes under the new pack's name, so the publish meets an existing file
        // whose content differs from the built one.
        File.WriteAllBytes(OriginFile("CDN/PC/chunks/" + newPack), [1, 2, 3]);

        var refused = Assert.Throws<PublishException>(() => Publish("v2"));
        Assert.Contains(newPack, refused.Message);
        // Both files that would make v2 visible must be absent, so the conflict has to be found
        // before either is written.
        Assert.False(File.Exists(OriginFile("CDN/PC/v2/DefaultPackage_v2.manifest")));
        Assert.False(File.Exists(OriginFile("CDN/PC/v2/DefaultPackage.version")));
    }

    [Fact]
    public void Retire_KeepsTheWindowAndTheLiveVersion_RemovesWhatNothingElseNames()
    {
        using var content = ChunkedContent.Game(_built);
        // This clock stands still unless advanced, so the file ages set below stay exact for every
        // retire run.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        for (int v = 1; v <= 4; v++)
        {
            // Each version gets different blob bytes, so each has content the others do not name,
            // while the rest can be shared.
            content.Write("big/blob.bytes", ChunkedContent.Random(300_000, v));
            content.Build("v" + v, tree: _built.Root);
            File.WriteAllText(Path.Combine(_built.Root, "CDN", "PC", "v" + v, "DefaultPackage.version"), $"v{v}\n");
            Publish("v" + v);
        }
        // Everything published weeks ago, v1 first; v1 stays the live version of its folder (v2's folder has none).
        foreach (string file in Directory.GetFiles(_origin, "*", SearchOption.AllDirectories))
        {
            // Shared folders (chunks, meta) as old as the first version.
            int at = file.IndexOf("/CDN/PC/v", StringComparison.Ordinal);
            // The searched text is 9 characters long, so at + 9 is the version digit: '3' - '0'
            // gives 3.
            int v = at < 0 ? 1 : file[at + 9] - '0';
            // v1 becomes 40 days old, v2 30, v3 20 and v4 10. All are past the 7 days of KeepAge,
            // so age alone keeps none of them.
            File.SetLastWriteTimeUtc(file, time.GetUtcNow().UtcDateTime.AddDays(-50 + (10 * v)));
        }
        // A pack a publish is copying right now: nothing names it yet.
        string copying = OriginFile("CDN/PC/chunks/" + new string('e', 64) + ".pack");
        // Written after the ageing loop, so its time is the present and KeepAge still covers it
        // although no manifest names it.
        File.WriteAllBytes(copying, [1]);
        // Without its version file v2 is no longer live, which leaves it no reason to be kept.
        File.Delete(OriginFile("CDN/PC/v2/DefaultPackage.version"));

        // What each version names at the origin, read through its root.
        var named = Enumerable.Range(1, 4).ToDictionary(v => "v" + v, v =>
        {
            var (root, manifest) = VersionContents.Read(OriginFile($"CDN/PC/v{v}/DefaultPackage_v{v}.manifest"));
            // Asking for whole files also lists bundles this origin never received, so the checks
            // below filter by what is present or leave out .bundle paths.
            return VersionContents.ImmutableFiles(root, manifest, "v" + v, wholeFiles: true).Select(f => f.Path).ToList();
        });
        // Taken before anything is retired, because the expected removals are worked out from it
        // afterwards.
        var present = Directory.GetFiles(_origin, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_origin, f).Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        // KeepCount covers the two newest, v4 and v3; v1 stays because it is live.
        var options = new RetireOptions { Origin = _origin, Platform = "PC", KeepCount = 2, KeepAge = TimeSpan.FromDays(7), Time = time };
        var planned = OriginRetire.Run(options with { DryRun = true });
        Assert.True(File.Exists(OriginFile("CDN/PC/v2/DefaultPackage_v2.manifest")));
        var removed = OriginRetire.Run(options);
        Assert.Equal(planned, removed);

        // v2 alone is outside the window: its metadata first, then the content files (parts, packs) only it named.
        Assert.Equal(["CDN/PC/v2/DefaultPackage_v2.manifest", "CDN/PC/v2/DefaultPackage_v2.manifest.sig"], removed.Take(2).Select(c => c.Path));
        var kept = named.Where(n => n.Key != "v2").SelectMany(n => n.Value).ToHashSet(StringComparer.Ordinal);
        // What v2 names, less what v1, v3 or v4 also name, in ordinal order because the removals
        // are compared in sequence.
        var onlyV2 = named["v2"].Where(f => !kept.Contains(f)).Select(f => "CDN/PC/" + f).Where(present.Contains).Order(StringComparer.Ordinal).ToList();
        // Guards the next check: with an empty list it would pass without any content file being
        // removed.
        Assert.NotEmpty(onlyV2);
        Assert.Equal(onlyV2, removed.Skip(2).Select(c => c.Path));
        Assert.All(kept.Where(f => !f.EndsWith(".bundle", StringComparison.Ordinal)), f => Assert.True(File.Exists(OriginFile("CDN/PC/" + f)), f));
        Assert.True(File.Exists(copying));
        Assert.Empty(OriginRetire.Run(options));

        // v3 is a kept version, so its unreadable manifest must stop the run with an exception
        // rather than be skipped.
        File.WriteAllText(OriginFile("CDN/PC/v3/DefaultPackage_v3.manifest"), "{ broken");
        Assert.Throws<PublishException>(() => OriginRetire.Run(options));
    }
}
