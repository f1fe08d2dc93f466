/*
 * Builds asset packages from a small content folder with PackageBuild.Run and checks what lands on
 * disk: bundles, manifest, signature, version file, keys and the optional JSON documents.
 * Options() supplies the base settings and a test varies them with a `with` expression. Builds
 * within one test share the output tree and key folder unless an option redirects them, so a later
 * build sees what earlier ones published and the order of steps matters. Refusals are checked by a
 * fragment of the PackageBuildException message. The last test starts the builder as a separate
 * process and goes by its exit code and output.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using AssetPackages.Format;
using PackageBuilder;

namespace AssetPackages_Tests;

public sealed class BuilderTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so content, tree and key folder start fresh
    /// every time and Dispose removes them afterwards. Nothing carries over between tests, only
    /// between builds inside one.
    /// </summary>
    private readonly BuilderFixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The coding key 0x3C is repeated as a literal where the tests decode bundles, so the two have
    /// to change together. The result is a new record per call, and `with` copies it, so varying
    /// one build's options leaves the others alone.
    /// </summary>
    private PackageBuildOptions Options(string resVer = "v1.0") => new()
    {
        ContentFolder = _content.Content,
        OutputTree = _content.Tree,
        Platform = "Android",
        ResVer = resVer,
        CodingKey = 0x3C,
        DevKeyFolder = _content.KeyFolder,
        // The fixture's code image is a stand-in, never loaded: these tests build the package, not a game.
        LaunchChecks = false,
    };

    /// <summary>
    /// Follows one sequence through a series of builds: 1 for the first, still 1 for a repeat, 2
    /// after an added file, 3 for the rollback, 4 for another resource version and 5 after expiry.
    /// Each step relies on what the step before it published.
    /// </summary>
    [Fact]
    public void TheManifestIsBoundToItsPlatformAndResourceVersionWithASequenceThatOnlyGrowsAcrossThePlatform()
    {
        // The clock starts half a second past 10:30:15, while the expected expiry has no fraction:
        // 2 January plus 30 days is 1 February at 10:30:15 exactly. This pins the expiry to whole
        // seconds.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 10, 30, 15, 500, TimeSpan.Zero));
        var options = Options() with { Time = clock, ManifestLifetime = TimeSpan.FromDays(30) };
        var first = PackageBuild.Run(options);
        Assert.Equal(new ManifestTarget("Android", "v1.0", 1, new DateTimeOffset(2027, 2, 1, 10, 30, 15, TimeSpan.Zero)), first.Manifest.Target);
        // The same content again changes nothing that is published.
        var again = PackageBuild.Run(options);
        // A repeat must not use up a sequence number, or the 2 expected after the next change
        // would fail.
        Assert.Equal((first.PackageVersion, 1L), (again.PackageVersion, again.Manifest.Target!.Sequence));

        File.WriteAllText(Path.Combine(_content.Content, "common", "Added.record.json"), "{ \"n\": 1 }");
        var second = PackageBuild.Run(options);
        Assert.NotEqual(first.PackageVersion, second.PackageVersion);
        Assert.Equal(2, second.Manifest.Target!.Sequence);

        // A deliberate rollback: the old content published again is a new version, the newest.
        File.Delete(Path.Combine(_content.Content, "common", "Added.record.json"));
        var rollback = PackageBuild.Run(options);
        // The content equals that of the first build, whose version name is already taken, so the
        // new name is the old one with the sequence appended: "-3" for sequence 3.
        Assert.Equal((first.PackageVersion + "-3", 3L), (rollback.PackageVersion, rollback.Manifest.Target!.Sequence));
        // Bundle file names carry part of the content hash, so going back to the old content gives
        // the old names again.
        Assert.Equal(first.Manifest.Bundles.Select(b => b.FileName), rollback.Manifest.Bundles.Select(b => b.FileName));
        // Reading the root from disk shows that the target is part of the published manifest and
        // not just of the in-memory result.
        Assert.Equal(rollback.Manifest.Target, ManifestRoot.Read(File.ReadAllBytes(rollback.ManifestPath)).Target);
        // After a rollback the newest version is the suffixed one, and a repeat must settle on
        // that name instead of producing a further suffix.
        Assert.Equal(rollback.PackageVersion, PackageBuild.Run(options).PackageVersion);
        // Under a version name of one's own: refused once that name is published and no longer the newest.
        Assert.Contains("publish this content again under a new package version",
            Assert.Throws<PackageBuildException>(() => PackageBuild.Run(options with { PackageVersion = first.PackageVersion })).Message);

        // Another resource version of the platform continues the platform's sequence.
        Assert.Equal(4, PackageBuild.Run(options with { ResVer = "v2.0" }).Manifest.Target!.Sequence);

        // Past its expiry the same content is published again with a new sequence and a new expiry.
        clock.Advance(TimeSpan.FromDays(31));
        // The v2.0 manifest was issued with a 30-day lifetime at the clock's starting time, so
        // advancing 31 days leaves it one day past its expiry. Without that step this build would
        // be a plain repeat with sequence 4.
        var refreshed = PackageBuild.Run(options with { ResVer = "v2.0" });
        Assert.Equal(5, refreshed.Manifest.Target!.Sequence);
        // The new expiry is counted from the advanced clock, not from the old expiry or the first
        // build.
        Assert.True(refreshed.Manifest.Target.Expires > clock.GetUtcNow());
    }

    /// <summary>
    /// Checks one complete build from the outside in: version file, manifest, signature, bundle
    /// list, and finally the bytes of each asset compared with its source file.
    /// </summary>
    [Fact]
    public void BuildsSignedVersion_WhoseBundlesDecodeToTheContent()
    {
        var result = PackageBuild.Run(Options());
        // The layout is CDN, then platform, then resource version. It is spelled out here instead
        // of being taken from the result, so a change of layout fails the test.
        string folder = Path.Combine(_content.Tree, "CDN", "Android", "v1.0");
        Assert.Equal(folder, result.VersionFolder);
        AssertNoWorkLeft();

        // The version file names the version; the manifest read back is the one built and its signature checks.
        Assert.True(VersionFile.TryParse(File.ReadAllBytes(Path.Combine(folder, "DefaultPackage.version")), out string version, out _));
        Assert.Equal(result.PackageVersion, version);
        // Kept as raw bytes because the signature covers the file exactly as stored; a manifest
        // parsed and written again could differ in its bytes.
        byte[] manifestBytes = File.ReadAllBytes(Path.Combine(folder, PackageFiles.ManifestFileName("DefaultPackage", version)));
        var manifest = ManifestPublication.ReadPublished(Path.Combine(folder, PackageFiles.ManifestFileName("DefaultPackage", version)));
        using (var publicKey = ManifestSignature.ImportKeyPem(File.ReadAllText(result.PublicKeyPath!)))
        {
            Assert.True(ManifestSignature.Verify(manifestBytes, File.ReadAllBytes(result.SignaturePath), publicKey));
            // One trailing space is enough to break the signature, even where a parser would
            // ignore it.
            Assert.False(ManifestSignature.Verify([.. manifestBytes, (byte)' '], File.ReadAllBytes(result.SignaturePath), publicKey));
        }
        Assert.StartsWith(_content.KeyFolder, result.DevPrivateKeyPath);
        // The development keys belong in the key folder alone. The output tree is what gets
        // published, so a .pem file anywhere below it would go out with the package.
        Assert.Empty(Directory.GetFiles(_content.Tree, "*.pem", SearchOption.AllDirectories));

        // One bundle per folder, every load method present, dependencies by file name.
        var methods = new Dictionary<string, LoadMethod>();
        // A bundle file name is a prefix, an underscore and part of the hash, so the text before
        // the first underscore identifies the bundle whatever its content. Files at the top of the
        // content folder go to "root", and extra/Battle.scene.json ends up in "battle".
        foreach (var bundle in manifest.Bundles) methods[bundle.FileName.Split('_')[0]] = bundle.LoadMethod;
        Assert.Equal(
            new Dictionary<string, LoadMethod> { ["root"] = LoadMethod.Plain, ["battle"] = LoadMethod.Memory, ["code"] = LoadMethod.FileOffset, ["common"] = LoadMethod.Plain, ["ui"] = LoadMethod.Stream },
            methods);
        var ui = manifest.Bundles.Single(b => b.FileName.StartsWith("ui_"));
        // The dependency is the full file name including the hash part, so it points at one exact
        // build of the common bundle.
        Assert.Equal([manifest.Bundles.Single(b => b.FileName.StartsWith("common_")).FileName], ui.Dependencies);

        // Maps asset keys to kind and source. A key is the file name without its folder; endings
        // such as .template.json, .record.json, .png and .bytes are dropped, while .txt stays. So
        // ui/images/logo.png becomes "logo" and code/Assembly-CSharp.dll.bytes becomes
        // "Assembly-CSharp.dll".
        var expected = new Dictionary<string, (AssetKind Kind, string Source)>
        {
            ["Launch"] = (AssetKind.Template, "ui/Launch.template.json"),
            ["Panel"] = (AssetKind.Template, "ui/Panel.template.json"),
            ["logo"] = (AssetKind.Texture, "ui/images/logo.png"),
            ["Strings"] = (AssetKind.Record, "common/Strings.record.json"),
            ["readme.txt"] = (AssetKind.Text, "common/readme.txt"),
            ["Assembly-CSharp.dll"] = (AssetKind.Text, "code/Assembly-CSharp.dll.bytes"),
            ["Battle"] = (AssetKind.Scene, "extra/Battle.scene.json"),
            ["notes"] = (AssetKind.Text, "notes.bytes"),
        };
        // Only the expected side is sorted, so this also checks that the manifest lists its assets
        // in ordinal key order, where capitals come before small letters: "Strings" precedes
        // "logo".
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), manifest.Assets.Select(a => a.Key));

        foreach (var bundle in manifest.Bundles)
        {
            byte[] stored = File.ReadAllBytes(Path.Combine(folder, bundle.FileName));
            // Size and hash describe the stored, coded bytes, so a download can be checked before
            // it is decoded.
            Assert.Equal(bundle.Size, stored.LongLength);
            Assert.Equal(bundle.Hash, ContentDigest.Of(stored));
            // The first 32 characters of the hash are part of the file name, which is why changed
            // content never takes over an existing bundle's name.
            Assert.Contains(bundle.Hash.ToString()[..32], bundle.FileName);
            // Decoding needs the load method from the manifest and the same key the build used;
            // neither is read from the bundle itself.
            byte[] decoded = BundleCoding.Decode(stored, bundle.LoadMethod, 0x3C);
            var toc = BundleTableOfContents.Parse(decoded);
            foreach (var entry in toc.Entries)
            {
                // The manifest and the bundle's own table of contents both record where an asset
                // lives, and they have to agree.
                Assert.True(manifest.TryGetAsset(entry.Key, out var asset));
                Assert.Equal(bundle.FileName, asset.Bundle);
                Assert.Equal(expected[entry.Key].Kind, entry.Kind);
                // Entry offsets count from the start of the decoded bundle, table of contents
                // included. The casts to int are needed because spans are indexed by int.
                Assert.Equal(File.ReadAllBytes(_content.PathOf(expected[entry.Key].Source)), decoded.AsSpan((int)entry.Offset, (int)entry.Length).ToArray());
            }
        }
        // The stream-coded bundle is not stored in the clear.
        byte[] uiStored = File.ReadAllBytes(Path.Combine(folder, ui.FileName));
        Assert.False(uiStored.AsSpan().StartsWith(BundleLayout.Magic));
    }

    /// <summary>
    /// Three builds into one tree: an identical one, one with a changed file, and one that tries to
    /// reuse a taken version name. Bundles are compared by file name and by the count of those
    /// written.
    /// </summary>
    [Fact]
    public void Rebuild_KeepsUnchangedBundles_AndNamesChangedOnesAnew()
    {
        var first = PackageBuild.Run(Options());
        var again = PackageBuild.Run(Options());
        Assert.Equal(first.PackageVersion, again.PackageVersion);
        // Bundles already in the version folder are recognised and left as they are, so an
        // unchanged rebuild writes none.
        Assert.Equal(0, again.Work.BundlesWritten);
        // The second build finds the key the first one made. A new key per build would leave the
        // manifest signed earlier failing against the current public key.
        Assert.Equal(File.ReadAllText(first.PublicKeyPath!), File.ReadAllText(again.PublicKeyPath!));

        _content.Write("common/readme.txt", "changed");
        var changed = PackageBuild.Run(Options());
        Assert.NotEqual(first.PackageVersion, changed.PackageVersion);
        // One bundle is written although the ui entry changes as well: dependencies are kept in
        // the manifest, so the ui bundle's own bytes stay the same.
        Assert.Equal(1, changed.Work.BundlesWritten);
        var oldCommon = first.Manifest.Bundles.Single(b => b.FileName.StartsWith("common_"));
        var newCommon = changed.Manifest.Bundles.Single(b => b.FileName.StartsWith("common_"));
        Assert.NotEqual(oldCommon.FileName, newCommon.FileName);
        // The old version stays whole for clients still on it; the version file names the new one.
        Assert.True(File.Exists(Path.Combine(first.VersionFolder, oldCommon.FileName)));
        Assert.True(File.Exists(first.ManifestPath));
        // The old manifest and bundles remain, so the version file alone decides which version a
        // client picks up.
        Assert.True(VersionFile.TryParse(File.ReadAllBytes(changed.VersionFilePath), out string version, out _));
        Assert.Equal(changed.PackageVersion, version);
        // The ui bundle depends on common by file name, so its manifest entry follows the change.
        Assert.Contains(newCommon.FileName, changed.Manifest.Bundles.Single(b => b.FileName.StartsWith("ui_")).Dependencies);

        // A published version name is never overwritten with other content.
        _content.Write("common/readme.txt", "changed twice");
        var clash = Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with { PackageVersion = changed.PackageVersion }));
        Assert.Contains("already published", clash.Message);
    }

    /// <summary>
    /// AddedFiles brings in files by path from outside the content folder. The test covers the
    /// default bundle, a bundle with settings, a key clash and a missing file.
    /// </summary>
    [Fact]
    public void AddedFiles_BecomeTextAssetsOfTheHotUpdateBundle()
    {
        string built = Path.Combine(_content.Root, "build", "Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(built)!);
        // A few bytes are enough, since the builder packs the file as text data and Options()
        // turns the launch checks off.
        File.WriteAllBytes(built, [0x4D, 0x5A, 1, 2, 3]);
        string metadata = Path.Combine(_content.Root, "build", "mscorlib.dll.bytes");
        File.WriteAllBytes(metadata, [9, 9]);

        // Its own plain bundle without settings; the folder's settings when the content has one.
        var plain = PackageBuild.Run(Options() with { AddedFiles = [built, metadata] });
        // An added file is keyed by its whole file name, extension included.
        Assert.True(plain.Manifest.TryGetAsset("Game.dll", out var game));
        Assert.Equal(AssetKind.Text, game.Kind);
        Assert.StartsWith("hotupdate_", game.Bundle);
        // Unlike content files, where .bytes is dropped from the key, an added file keeps it:
        // "mscorlib.dll.bytes" stays as it is.
        Assert.True(plain.Manifest.TryGetAsset("mscorlib.dll.bytes", out _));
        Assert.True(plain.Manifest.TryGetBundle(game.Bundle, out var plainBundle));
        Assert.Equal(LoadMethod.Plain, plainBundle.LoadMethod);

        // The folder holds nothing but settings. They apply to the bundle of added files because
        // the folder has the same name as that bundle.
        _content.Write("hotupdate/bundle.json", """{ "loadMethod": "fileOffset" }""");
        var coded = PackageBuild.Run(Options() with { AddedFiles = [built] });
        Assert.True(coded.Manifest.TryGetAsset("Game.dll", out game));
        Assert.True(coded.Manifest.TryGetBundle(game.Bundle, out var codedBundle));
        Assert.Equal(LoadMethod.FileOffset, codedBundle.LoadMethod);
        byte[] decoded = BundleCoding.Decode(File.ReadAllBytes(Path.Combine(coded.VersionFolder, game.Bundle)), LoadMethod.FileOffset, 0x3C);
        Assert.True(BundleTableOfContents.Parse(decoded).TryGet("Game.dll", out var entry));
        // Coding must not alter the asset: the decoded slice has to equal the file that was added,
        // byte for byte.
        Assert.Equal(File.ReadAllBytes(built), decoded.AsSpan((int)entry.Offset, (int)entry.Length).ToArray());

        // This content file gets the key "Game.dll", the same as the added file. Keys are unique
        // across the whole package, not per bundle, so the build stops.
        _content.Write("code/Game.dll", "clash");
        Assert.Contains("comes from two files", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with { AddedFiles = [built] })).Message);
        // Here the added path gives another key, so the clash above does not arise and the missing
        // file is what stops the build.
        Assert.Contains("not found", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with { AddedFiles = [built + ".missing"] })).Message);
    }

    /// <summary>
    /// Runs six builds in parallel, each with its own output tree, so the content and the key
    /// folder are what they have in common.
    /// </summary>
    [Fact]
    public async Task BuildsSideBySide_ShareOneDevelopmentKey()
    {
        // Several first builds at once (parallel project builds) must not each make a key of their own.
        var builds = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() =>
            PackageBuild.Run(Options() with { OutputTree = Path.Combine(_content.Root, "tree" + i) }))));
        // One public key must verify all six manifests; a build that had signed with a key of its
        // own would fail here.
        using var publicKey = ManifestSignature.ImportKeyPem(File.ReadAllText(Path.Combine(_content.KeyFolder, "manifest-signing.pub.pem")));
        foreach (var build in builds)
            Assert.True(ManifestSignature.Verify(File.ReadAllBytes(build.ManifestPath), File.ReadAllBytes(build.SignaturePath), publicKey));
        // The exact list also shows that the lock file stays behind after the builds and that no
        // temporary key files do.
        Assert.Equal(["manifest-signing.key.pem", "manifest-signing.lock", "manifest-signing.pub.pem"], Directory.GetFiles(_content.KeyFolder).Select(Path.GetFileName).Order());
        // Unix file modes do not exist on Windows, where the call throws. Elsewhere the private
        // key must be readable and writable by its owner and nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_content.KeyFolder, "manifest-signing.key.pem")));
    }

    /// <summary>
    /// Each row holds a label, a change that spoils the good content, and a fragment of the
    /// expected message. The duplicate works because ui already supplies the key "Launch"; the
    /// cycle works because ui already depends on common, so pointing common back at ui closes the
    /// loop.
    /// </summary>
    public static TheoryData<string, Action<BuilderFixtureContent>, string> BadContent => new()
    {
        { "duplicate key", c => c.Write("common/Launch.template.json", "{}"), "comes from two files" },
        { "broken template", c => c.Write("ui/Broken.template.json", "{ \"name\": "), "not valid JSON" },
        { "texture not png", c => c.Write("ui/fake.png", "GIF89a"), "not a PNG" },
        { "unknown dependency", c => c.Write("code/bundle.json", """{ "dependencies": ["nowhere"] }"""), "no content folder makes" },
        { "dependency cycle", c => c.Write("common/bundle.json", """{ "dependencies": ["ui"] }"""), "invalid manifest" },
        { "bad load method", c => c.Write("code/bundle.json", """{ "loadMethod": "zip" }"""), "loadMethod" },
        { "unknown setting", c => c.Write("code/bundle.json", """{ "compress": true }"""), "unknown setting" },
    };

    /// <summary>
    /// The first parameter merely labels the row in test output. The content is valid until `spoil`
    /// runs, so the failure comes from that one change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContent_FailsNamingTheProblem_AndPublishesNothing(string _, Action<BuilderFixtureContent> spoil, string expected)
    {
        spoil(_content);
        var failure = Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options()));
        Assert.Contains(expected, failure.Message);
        // The version file is what makes a version visible to clients, so its absence means that
        // nothing was published.
        Assert.False(File.Exists(Path.Combine(_content.Tree, "CDN", "Android", "v1.0", "DefaultPackage.version")));
        AssertNoWorkLeft();
    }

    // Neither a temporary nor a staging folder of the build is left in the tree, whether it was built or failed.
    private void AssertNoWorkLeft()
    {
        // A build that fails early may not have created the tree at all, and listing a missing
        // folder would throw; that case counts as nothing left.
        string[] left = Directory.Exists(_content.Tree) ? Directory.GetFileSystemEntries(_content.Tree, "*", SearchOption.AllDirectories) : [];
        Assert.DoesNotContain(left, e => e.EndsWith(".tmp", StringComparison.Ordinal) || e.EndsWith(".staging", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes through option errors first, then unusable key files, and ends with a valid private
    /// key. The closing check on the key folder covers the refused builds too.
    /// </summary>
    [Fact]
    public void BadOptionsAndKeys_AreRefused()
    {
        Assert.Contains("platform", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with { Platform = "amiga" })).Message);
        // The resource version becomes a folder name, so "../v1" would lead out of the platform's
        // folder.
        Assert.Contains("resource version", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options("../v1"))).Message);
        // A key folder below the output tree would place the private key among the files meant for
        // publishing.
        Assert.Contains("inside the output tree", Assert.Throws<PackageBuildException>(() =>
            PackageBuild.Run(Options() with { DevKeyFolder = Path.Combine(_content.Tree, "keys") })).Message);

        using var key = ManifestSignature.CreateKey();
        string publicOnly = Path.Combine(_content.Root, "public.pem");
        File.WriteAllText(publicOnly, ManifestSignature.ExportPublicKeyPem(key));
        // The file holds a well-formed key, but a public key can verify and not sign, so it gets a
        // different message from a file that is no key at all.
        Assert.Contains("no private key", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with { KeyFile = publicOnly })).Message);
        string garbage = Path.Combine(_content.Root, "garbage.pem");
        File.WriteAllText(garbage, "not a key");
        Assert.Contains("not a P-256 key", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with { KeyFile = garbage })).Message);

        // A given private key signs; no development key is made.
        string privateFile = Path.Combine(_content.Root, "release.pem");
        File.WriteAllText(privateFile, ManifestSignature.ExportPrivateKeyPem(key));
        var signed = PackageBuild.Run(Options() with { KeyFile = privateFile });
        Assert.Null(signed.DevPrivateKeyPath);
        // The folder is still missing, so neither this build nor any refused one above created a
        // development key.
        Assert.False(Directory.Exists(_content.KeyFolder));
        Assert.True(ManifestSignature.Verify(File.ReadAllBytes(signed.ManifestPath), File.ReadAllBytes(signed.SignaturePath), key));
    }

    /// <summary>
    /// Both documents are optional and written on request. One build checks their content; three
    /// more check that bad fields and bad preload keys are refused.
    /// </summary>
    [Fact]
    public void WritesVersionAndPreloadDocuments()
    {
        var result = PackageBuild.Run(Options() with
        {
            VersionDocument = new VersionDocumentOptions
            {
                ResCdn = "http://127.0.0.1:8080/",
                Fields = new Dictionary<string, string> { ["openDownload"] = "1", ["closeDebug"] = "0", ["postUrl"] = "http://127.0.0.1:8080/echo" },
            },
            Preload = new PreloadOptions(),
        });

        Assert.Equal(Path.Combine(_content.Tree, "Version14", "fendral_quick.json"), result.VersionDocumentPath);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(result.VersionDocumentPath!));
        var top = doc.RootElement;
        Assert.Equal("v1.0", top.GetProperty("resVer").GetString());
        Assert.Equal("v1.0", top.GetProperty("resVerGM").GetString());
        // The trailing slash given in ResCdn is removed, so a path can be joined to it with a
        // single slash.
        Assert.Equal("http://127.0.0.1:8080", top.GetProperty("resCDN").GetString());
        // Fields are passed as strings, but the flags are written as JSON numbers while postUrl
        // stays a string.
        Assert.Equal(1, top.GetProperty("openDownload").GetInt32());
        Assert.Equal(0, top.GetProperty("closeDebug").GetInt32());
        Assert.Equal("http://127.0.0.1:8080/echo", top.GetProperty("postUrl").GetString());
        // A field that was not given is left out of the document, not written with a default.
        Assert.False(top.TryGetProperty("openPay", out _));

        Assert.Equal(Path.Combine(_content.Tree, "preloadRes", "preloadRes.json"), result.PreloadDocumentPath);
        using var preload = JsonDocument.Parse(File.ReadAllBytes(result.PreloadDocumentPath!));
        Assert.Equal(result.PackageVersion, preload.RootElement.GetProperty("version").GetString());
        // PreloadOptions without keys lists the template Panel. The template Launch is left out,
        // and so are assets of other kinds.
        Assert.Equal(["Panel"], preload.RootElement.GetProperty("list").EnumerateArray().Select(e => e.GetString()));

        // Field names are case-sensitive: "openpay" is unknown although "openPay" is close to it.
        Assert.Contains("no field", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with
        {
            VersionDocument = new VersionDocumentOptions { ResCdn = "http://127.0.0.1", Fields = new Dictionary<string, string> { ["openpay"] = "1" } },
        })).Message);
        Assert.Contains("whole number", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with
        {
            VersionDocument = new VersionDocumentOptions { ResCdn = "http://127.0.0.1", Fields = new Dictionary<string, string> { ["openAd"] = "yes" } },
        })).Message);
        // "logo" exists but is a texture, and one wrong key refuses the whole list even though
        // "Panel" is valid.
        Assert.Contains("not a template", Assert.Throws<PackageBuildException>(() => PackageBuild.Run(Options() with
        {
            Preload = new PreloadOptions { Keys = ["Panel", "logo"] },
        })).Message);
    }

    /// <summary>
    /// Runs the real program to cover argument parsing, the report it prints and its exit codes: 0
    /// for a finished build, 2 for arguments it rejects.
    /// </summary>
    [Fact]
    public void CommandLine_BuildsAndReportsThePublicKey_AndRejectsBadArguments()
    {
        // The builder's dll is expected beside the test assembly, in the test's own output folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "PackageBuilder.dll");
        string assembly = Path.Combine(_content.Root, "Game.dll");
        File.WriteAllBytes(assembly, [0x4D, 0x5A]);
        // No stand-in game code: the program checks a package with code as a game.
        File.Delete(_content.PathOf("code/Assembly-CSharp.dll.bytes"));
        var (code, output) = RunTool(dll, "--content", _content.Content, "--out", _content.Tree, "--platform", "PC", "--res-ver", "v2",
            "--dev-key-dir", _content.KeyFolder, "--coding-key", "0x3C", "--add", assembly, "--version-doc", "--res-cdn", "http://127.0.0.1:9", "--flags", "openDownload=1", "--preload");
        // The program's output is passed as the failure message, so a failed build shows its
        // reason in the test report.
        Assert.True(code == 0, output);
        Assert.Contains("Public key for the launcher's build settings: " + Path.Combine(_content.KeyFolder, "manifest-signing.pub.pem"), output);
        Assert.True(File.Exists(Path.Combine(_content.Tree, "CDN", "PC", "v2", "DefaultPackage.version")));
        Assert.Contains("  hotupdate_", output);
        Assert.True(File.Exists(Path.Combine(_content.Tree, "Version14", "fendral_quick.json")));
        Assert.True(File.Exists(Path.Combine(_content.Tree, "preloadRes", "preloadRes.json")));

        // Required options are missing here. The next two calls supply them but give a coding key
        // of 300, which is more than a byte can hold, and a content folder that does not exist.
        Assert.Equal(2, RunTool(dll, "--content", _content.Content).Code);
        Assert.Equal(2, RunTool(dll, "--content", _content.Content, "--out", _content.Tree, "--platform", "PC", "--res-ver", "v2", "--coding-key", "300").Code);
        Assert.Equal(2, RunTool(dll, "--content", Path.Combine(_content.Root, "none"), "--out", _content.Tree, "--platform", "PC", "--res-ver", "v2", "--dev-key-dir", _content.KeyFolder).Code);
    }

    /// <summary>
    /// Internal so that other tests in the assembly can start a tool the same way, with the same
    /// limit of 60 seconds.
    /// </summary>
    internal static (int Code, string Output) RunTool(string dll, params string[] args) => ProgramProcess.Run(dll, TimeSpan.FromSeconds(60), args);
}
