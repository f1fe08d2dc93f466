/*
 * Tests the formats a package is published in: bundles and their load codings, the manifest as a
 * root plus parts, its signature, the version file, and the naming rules for files and assets.
 * Manifest tests follow the publishing path, where ManifestPublication.Prepare turns a manifest
 * into a root and stored parts, and ManifestTree reads the parts back and assembles them. Refusal
 * tests start from valid input, mostly built by the Root and Part helpers, break one thing and
 * look for a fragment of the error message. The tests keep no shared mutable state.
 */
using System.Text;

namespace AssetPackages.Tests.Format;

public sealed class FormatTests
{
    /// <summary>
    /// Two bundles with one asset each, where ui.bundle depends on common.bundle, so a round trip
    /// has to carry a dependency, two load methods and two asset kinds. Each call builds a new
    /// manifest.
    /// </summary>
    private static PackageManifest SampleManifest() => new(
        "DefaultPackage", "v1.0",
        new[]
        {
            new ManifestBundle("common.bundle", 10, ContentDigest.Parse(new string('a', 64)), LoadMethod.Plain),
            new ManifestBundle("ui.bundle", 20, ContentDigest.Parse(new string('b', 64)), LoadMethod.Stream, new[] { "common.bundle" }),
        },
        new[]
        {
            new ManifestAsset("Launch", "ui.bundle", AssetKind.Template),
            new ManifestAsset("Assembly-CSharp.dll", "common.bundle", AssetKind.Text),
        })
    { Target = MetadataText.Target("v1.0") };

    [Theory]
    [InlineData(LoadMethod.Plain)]
    [InlineData(LoadMethod.FileOffset)]
    [InlineData(LoadMethod.Memory)]
    [InlineData(LoadMethod.Stream)]
    public void BundleRoundTripsThroughEveryLoadMethod(LoadMethod method)
    {
        var writer = new BundleWriter();
        writer.Add("a.txt", AssetKind.Text, Encoding.UTF8.GetBytes("hello"));
        writer.Add("Launch", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"Launch\"}"));
        // An entry of zero bytes must still be listed and found, with length 0.
        writer.Add("empty", AssetKind.Record, Array.Empty<byte>());
        byte[] bundle = writer.ToArray();

        byte[] stored = BundleCoding.Encode(bundle, method, 0x5A);
        // The file-offset form is exactly 32 bytes longer than the bundle. Plain is exempt from
        // the next check because it need not change the bytes at all.
        if (method == LoadMethod.FileOffset) Assert.Equal(bundle.Length + 32, stored.Length);
        if (method != LoadMethod.Plain) Assert.NotEqual(bundle, stored);
        byte[] decoded = BundleCoding.Decode(stored, method, 0x5A);
        Assert.Equal(bundle, decoded);

        var toc = BundleTableOfContents.Parse(decoded);
        Assert.Equal(3, toc.Entries.Count);
        Assert.True(toc.TryGet("a.txt", out var text));
        // Entry offsets count from the start of the decoded bundle, not from the end of its table,
        // so they index the array directly.
        Assert.Equal("hello", Encoding.UTF8.GetString(decoded, (int)text.Offset, (int)text.Length));
        Assert.True(toc.TryGet("empty", out var empty));
        Assert.Equal(0, empty.Length);

        // The table can be parsed from memory or read from a stream; both routes must give equal
        // entries in the same order.
        var fromStream = BundleTableOfContents.Read(new MemoryStream(decoded), decoded.Length);
        Assert.Equal(toc.Entries, fromStream.Entries);
    }

    [Fact]
    public void BrokenBundlesAreRejected()
    {
        var writer = new BundleWriter();
        writer.Add("k", AssetKind.Text, new byte[100]);
        byte[] bundle = writer.ToArray();

        // Ten bytes cut the bundle near its start. Leaving off only the last byte is the subtler
        // case: most of the bundle is there, but it is shorter than it was written, and that must
        // be noticed when the table is parsed.
        Assert.Throws<BundleFormatException>(() => BundleTableOfContents.Parse(bundle.AsSpan(0, 10)));
        Assert.Throws<BundleFormatException>(() => BundleTableOfContents.Parse(bundle.AsSpan(0, bundle.Length - 1)));
        var badMagic = (byte[])bundle.Clone();
        badMagic[0] = (byte)'X';
        Assert.Throws<BundleFormatException>(() => BundleTableOfContents.Parse(badMagic));
        // The stream route has to report a short input as the same format exception, not as an
        // end-of-stream error.
        Assert.Throws<BundleFormatException>(() => BundleTableOfContents.Read(new MemoryStream(bundle, 0, 20)));
    }

    [Fact]
    public void XorCodingIsPositionIndependent()
    {
        var data = new byte[1000];
        new Random(1).NextBytes(data);
        var whole = (byte[])data.Clone();
        XorCoding.Apply(whole, 0xA7);
        var pieces = (byte[])data.Clone();
        // The pieces are 3, 517 and 480 bytes long and start at 0, 3 and 520. Coding them apart
        // must equal coding the whole, which lets a reader decode any range without knowing where
        // it began; the odd lengths also exercise the bytes left over when several are coded at
        // once.
        XorCoding.Apply(pieces.AsSpan(0, 3), 0xA7);
        XorCoding.Apply(pieces.AsSpan(3, 517), 0xA7);
        XorCoding.Apply(pieces.AsSpan(520), 0xA7);
        Assert.Equal(whole, pieces);
        for (int i = 0; i < data.Length; i++) Assert.Equal((byte)(data[i] ^ 0xA7), whole[i]);
    }

    [Fact]
    public void ManifestRoundTripsThroughItsSignedRootAndParts()
    {
        var manifest = SampleManifest();
        var publication = ManifestPublication.Prepare(manifest, 2);
        // The root goes through its written bytes, while the parts are read from their stored form
        // against the entries that the root lists.
        var root = ManifestRoot.Read(publication.Root.Write());
        Assert.Equal(publication.Root.Target, root.Target);
        Assert.Equal(publication.Root.Parts, root.Parts);
        var read = ManifestTree.Assemble(root, publication.Parts.Select(p => ManifestTree.ReadPart(p.Entry, p.Stored)).ToList());
        Assert.Equal("DefaultPackage", read.PackageName);
        Assert.Equal("v1.0", read.PackageVersion);
        Assert.Equal(manifest.Target, read.Target);
        Assert.True(read.TryGetBundle("ui.bundle", out var ui));
        Assert.Equal(LoadMethod.Stream, ui.LoadMethod);
        Assert.Equal(new[] { "common.bundle" }, ui.Dependencies);
        Assert.True(read.TryGetAsset("Launch", out var launch));
        Assert.Equal(AssetKind.Template, launch.Kind);
        // The same manifest always makes the same parts, so a CDN keeps them.
        Assert.Equal(publication.Parts.Select(p => p.Entry), ManifestPublication.Prepare(read, 2).Parts.Select(p => p.Entry));
    }

    [Fact]
    public void AChangedBundleChangesOnlyItsOwnPart()
    {
        // Every bundle depends on "common", whose file name (and so hash) changes.
        static PackageManifest Package(string commonHash)
        {
            // The file name carries the first 32 digits of the hash, so going from all 'a' to all
            // 'b' changes the name as well as the content, and with it the dependency that the
            // 2,000 level bundles declare.
            string common = "common_" + commonHash[..32] + ".bundle";
            var bundles = new List<ManifestBundle> { new(common, 10, ContentDigest.Parse(commonHash), LoadMethod.Plain) };
            for (int i = 0; i < 2000; i++)
                bundles.Add(new ManifestBundle($"level{i}_{ContentHash.Of(BitConverter.GetBytes(i))[..32]}.bundle", 100 + i, ContentDigest.Of(BitConverter.GetBytes(i)), LoadMethod.Plain, [common]));
            var assets = bundles.Select((b, i) => new ManifestAsset("key" + i, b.FileName, AssetKind.Text)).ToList();
            return new PackageManifest("DefaultPackage", "v1", bundles, assets) { Target = MetadataText.Target() };
        }
        var before = ManifestPublication.Prepare(Package(new string('a', 64)), 16).Root.Parts;
        var after = ManifestPublication.Prepare(Package(new string('b', 64)), 16).Root.Parts;
        // Parts are paired by position and compared by entry. Exactly one pair may differ: the
        // part holding the common bundle. If a part spelled out the full names of dependencies
        // held in other parts, the rename would change those parts too.
        Assert.Equal(1, before.Zip(after).Count(pair => pair.First != pair.Second));
        // The upper bound is 64 << 10 = 65,536 stored bytes for a part.
        Assert.All(before, part => Assert.InRange(part.StoredSize, 1, 64 << 10));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1_000)]
    [InlineData(30_000)]
    public void APackageIsCutIntoPartsNeitherTinyNorOverTheLimit(int count)
    {
        // A first install asks every part: a small package is a few parts, a large one many, none past the launcher's limit.
        var bundles = Enumerable.Range(0, count)
            .Select(i => new ManifestBundle($"ui_panel{i}_{ContentHash.Of(BitConverter.GetBytes(i))[..32]}.bundle", 1000 + i, ContentDigest.Of(BitConverter.GetBytes(i)), LoadMethod.Plain))
            .ToList();
        var assets = bundles.Select((b, i) => new ManifestAsset("ui_panel" + i, b.FileName, AssetKind.Text)).ToList();
        var manifest = new PackageManifest("DefaultPackage", "v1", bundles, assets) { Target = MetadataText.Target() };
        // The null leaves the part count to ChoosePartCount, which works it out from the manifest;
        // the assertions below check that choice together with the cutting.
        var parts = ManifestPublication.Prepare(manifest, ManifestTree.ChoosePartCount(manifest, null)).Root.Parts;
        // The last part holds whatever remains and may be small, so it is left out. The others may
        // fall to half of MinBuiltPartBytes, as cuts do not land on exact sizes.
        if (parts.Count > 1) Assert.All(parts.SkipLast(1), part => Assert.True(part.Size >= ManifestTree.MinBuiltPartBytes / 2, $"{parts.Count} parts, one of {part.Size} bytes"));
        Assert.All(parts, part => Assert.InRange(part.Size, 1, ManifestTree.MaxBuiltPartBytes));
        // With 1 or 1,000 bundles the range is 1 to 8 parts; with 30,000 it is 16 to 512.
        Assert.InRange(parts.Count, count < 10_000 ? 1 : 16, count < 10_000 ? 8 : 512);
    }

    /// <summary>
    /// Pairs of root JSON and a fragment of the expected message. Among the expiry rows, 2027 has
    /// no 29 February, and the last row drops a zero but adds a space, so it keeps the 20
    /// characters of a well-formed time and a length check alone would let it through.
    /// </summary>
    public static TheoryData<string, string> BadRoots => new()
    {
        { "", "not valid JSON" },
        { "[]", "expected StartObject" },
        { "{\"format\":2,\"package\":\"P\"", "not valid JSON" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[]}", "unsupported manifest format 1" },
        { Root().Replace("\"format\":2", "\"format\":4", StringComparison.Ordinal), "unsupported manifest format 4" },
        { Root(expires: "2027-01-01"), "no expiry time" },
        { Root(expires: "2027-02-29T10:00:00Z"), "no expiry time" },
        { Root(expires: "2027-01-01T24:00:00Z"), "no expiry time" },
        { Root(expires: "2027-01-01T10:00:00+01"), "no expiry time" },
        { Root(expires: " 2027-01-01T10:00:00Z"), "no expiry time" },
        { Root(expires: "2027-1-01T10:00:00Z "), "no expiry time" },
        { Root(sequence: "-1"), "no sequence" },
        { Root(platform: "\"../PC\""), "\"..\"" },
        { Root(parts: "[]"), "names 0 parts" },
        { Root(parts: "[[\"" + new string('A', 64) + "\",10,10]]"), "not named by a plain hash" },
        { Root(parts: "[[\"" + new string('a', 64) + "\",10,99999999999]]"), "size outside" },
        { Root(parts: "[[\"" + new string('a', 64) + "\",\"10\",10]]"), "expected Number" },
    };

    /// <summary>
    /// The defaults make a valid root, so a row fails only for what it replaces. The platform,
    /// sequence and parts arguments go in as raw JSON, so a string must bring its own quotes;
    /// expires is quoted here.
    /// </summary>
    private static string Root(string platform = "\"PC\"", string sequence = "1", string expires = "2100-01-01T00:00:00Z", string? parts = null) =>
        "{\"format\":2,\"package\":\"P\",\"version\":\"v\",\"platform\":" + platform + ",\"resVer\":\"v1\",\"sequence\":" + sequence
        + ",\"expires\":\"" + expires + "\",\"parts\":" + (parts ?? "[[\"" + new string('a', 64) + "\",10,10]]") + "}";

    [Theory]
    [MemberData(nameof(BadRoots))]
    public void InvalidRootsFailWithAReason(string json, string reason)
    {
        var e = Assert.Throws<ManifestFormatException>(() => ManifestRoot.Read(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TheExpiryIsReadAsTheUtcTimeItNames() =>
        Assert.Equal(new DateTimeOffset(2028, 2, 29, 23, 59, 7, TimeSpan.Zero), ManifestRoot.Read(Encoding.UTF8.GetBytes(Root(expires: "2028-02-29T23:59:07Z"))).Target.Expires);

    /// <summary>
    /// Pairs of part JSON and a fragment of the expected message. Where a row has two faults, the
    /// message shows which is met first: a size given as text is reported although the hash "zz" is
    /// malformed too. The dependency on "b" is unknown because the part lists only "a".
    /// </summary>
    public static TheoryData<string, string> BadParts => new()
    {
        { "[]", "expected StartObject" },
        { "{\"bundles\":[{\"fileName\":", "not valid JSON" },
        { "{\"packs\":[]}", "no bundle list" },
        { Part("\"fileName\":\"../x\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0"), "\"..\"" },
        { Part("\"fileName\":\"a/b\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0"), "separator" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"zz\",\"loadMethod\":0"), "malformed hash" },
        { Part("\"fileName\":\"a\",\"size\":\"1\",\"hash\":\"zz\",\"loadMethod\":0"), "expected Number" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":9"), "no valid load method" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"dependencies\":[\"a\"]"), "depends on itself" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"dependencies\":[\"b\"]"), "unknown bundle" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"assets\":[[\"C:evil\",\"text\"]]"), "':'" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"assets\":[[\"k\",\"sound\"]]"), "unknown kind" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"assets\":[[\"k\",\"text\"],[\"k\",\"text\"]]"), "listed twice" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"chunkParts\":[[\"" + new string('A', 64) + "\",10,10]]"), "not named by a plain hash" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"chunkParts\":[[\"" + new string('a', 64) + "\",10,2000000]]"), "size outside 1..1048576" },
        { Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"chunks\":[],\"chunkParts\":[]"), "both lists its chunks and names chunk-list parts" },
    };

    /// <summary>
    /// Wraps the members of one bundle, given without braces, in a part with no packs.
    /// </summary>
    private static string Part(string bundle) => "{\"packs\":[],\"bundles\":[{" + bundle + "}]}";

    [Theory]
    [MemberData(nameof(BadParts))]
    public void InvalidPartsFailWithAReason(string json, string reason)
    {
        var e = Assert.Throws<ManifestFormatException>(() => MetadataText.FromPart(json));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("byte", "does not match its hash")]
    [InlineData("short", "bytes, not")]
    [InlineData("bomb", "does not decompress to")]
    [InlineData("huge", "size outside")]
    public void APartIsCheckedBySizeAndHashBeforeItIsRead(string fault, string reason)
    {
        // JSON allows trailing spaces, so the 5,000 of them keep the part valid while making it
        // far larger than the 100 bytes that the "bomb" case declares.
        string json = Part("\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0") + new string(' ', 5000);
        byte[] stored = MetadataText.Compress(json);
        // The entry is taken from the intact bytes before the fault is applied, so each case makes
        // the entry and the stored bytes disagree in one respect.
        var entry = MetadataText.EntryOf(json, stored);
        switch (fault)
        {
            // Flipping one bit keeps the length, so the size check passes and the hash has to
            // catch it; dropping a byte, as the next case does, is caught by size.
            case "byte": stored[^3] ^= 1; break;
            case "short": stored = stored[..^1]; break;
            // A part that decompresses to more than its entry says is stopped at the size the root gives.
            case "bomb": entry = entry with { Size = 100 }; break;
            // One byte over the limit is refused by the declared size.
            case "huge": entry = entry with { Size = ManifestTree.MaxPartBytes + 1 }; break;
        }
        var e = Assert.Throws<ManifestFormatException>(() => ManifestTree.ReadPart(entry, stored));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void APartALauncherWouldRefuseIsNotPublished()
    {
        // One bundle with more asset keys than a part holds (a long chunk list goes to chunk-list parts instead).
        var bundle = new ManifestBundle("huge.bundle", 1, ContentDigest.Parse(new string('a', 64)), LoadMethod.Plain);
        // Each key is 8 digits and 80 letters, so the keys alone come to 200,000 * 88 = 17,600,000
        // characters. They belong to a single bundle.
        var assets = Enumerable.Range(0, 200_000).Select(i => new ManifestAsset($"{i:D8}{new string('k', 80)}", bundle.FileName, AssetKind.Text)).ToArray();
        var manifest = new PackageManifest("DefaultPackage", "v1", [bundle], assets) { Target = MetadataText.Target() };
        // The refusal comes from Prepare itself, so the publisher gets an error and no
        // publication.
        var e = Assert.Throws<ManifestFormatException>(() => ManifestPublication.Prepare(manifest, 1));
        Assert.Contains("more than the " + ManifestTree.MaxPartBytes, e.Message);
    }

    [Theory]
    [InlineData("ui_3fa1.bundle", true)]
    [InlineData("Assembly-CSharp.dll", true)]
    [InlineData("界面.bundle", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("C:x", false)]
    [InlineData("a\nb", false)]
    [InlineData("a\0b", false)]
    [InlineData(" a", false)]
    public void FileNamesAreCheckedBeforeTheyBecomePaths(string name, bool safe)
    {
        // Any ".." is refused, even inside a name such as "a..b", and so are separators of both
        // kinds, a colon, control characters and a leading space. Letters outside ASCII are
        // allowed.
        Assert.Equal(safe, NameRules.IsSafeFileName(name));
    }

    [Fact]
    public void SignatureVerifiesOnlyTheSignedBytesWithTheRightKey()
    {
        using var key = ManifestSignature.CreateKey();
        using var other = ManifestSignature.CreateKey();
        byte[] manifest = ManifestPublication.Prepare(SampleManifest(), 1).Root.Write();
        byte[] signature = ManifestSignature.Sign(manifest, key);
        // Verification uses keys that went through public PEM text, so it also shows that the
        // exported half is enough to verify with.
        using var publicKey = ManifestSignature.ImportKeyPem(ManifestSignature.ExportPublicKeyPem(key));
        using var otherPublic = ManifestSignature.ImportKeyPem(ManifestSignature.ExportPublicKeyPem(other));

        Assert.True(ManifestSignature.Verify(manifest, signature, publicKey));
        Assert.False(ManifestSignature.Verify(manifest, signature, otherPublic));
        var changed = (byte[])manifest.Clone();
        // One flipped bit near the end leaves the length as it was, so only the signature can tell
        // the two apart.
        changed[^2] ^= 1;
        Assert.False(ManifestSignature.Verify(changed, signature, publicKey));
        // A signature that is not base64, or is empty, gives false and not an exception, so a
        // caller handles it like a wrong signature.
        Assert.False(ManifestSignature.Verify(manifest, "not base64!"u8, publicKey));
        Assert.False(ManifestSignature.Verify(manifest, Array.Empty<byte>(), publicKey));
    }

    [Theory]
    [InlineData("v1.0\n", true, "v1.0")]
    [InlineData("\uFEFF 2026-12-23 \r\n", true, "2026-12-23")]
    [InlineData("", false, "")]
    [InlineData("../../evil", false, "")]
    public void VersionFileIsTrimmedAndChecked(string text, bool ok, string version)
    {
        // A byte order mark and the white space around the version are dropped before the check.
        // On refusal the version comes back empty and the error is filled; on success the error is
        // empty.
        Assert.Equal(ok, VersionFile.TryParse(Encoding.UTF8.GetBytes(text), out string read, out string error));
        Assert.Equal(version, read);
        Assert.Equal(ok, error.Length == 0);
    }

    [Theory]
    [InlineData("Launch.template.json", "Launch", AssetKind.Template)]
    [InlineData("Battle.scene.json", "Battle", AssetKind.Scene)]
    [InlineData("items.record.json", "items", AssetKind.Record)]
    [InlineData("logo.png", "logo", AssetKind.Texture)]
    [InlineData("Assembly-CSharp.dll.bytes", "Assembly-CSharp.dll", AssetKind.Text)]
    [InlineData("notes.txt", "notes.txt", AssetKind.Text)]
    public void ContentFilesMapToKeysAndKinds(string file, string key, AssetKind kind)
    {
        // A compound ending such as ".template.json" is removed whole and decides the kind.
        // "Assembly-CSharp.dll.bytes" loses only ".bytes", while "notes.txt" keeps its full name
        // as the key.
        Assert.True(ContentFiles.TryClassify(file, out string k, out var kd));
        Assert.Equal((key, kind), (k, kd));
        Assert.False(ContentFiles.TryClassify(".hidden", out _, out _));
    }
}
