/*
 * Checks the file formats and name rules of the package system in memory, without a server or a
 * content folder. Bundles, manifests and signatures are written and read back with the library's
 * own methods, then damaged or malformed input is offered and must be refused. Many tests are
 * tables whose rows pair an input with its expected result, so a new case is usually a new row.
 */
using System.Text;

namespace AssetPackages.Tests.Format;

public sealed class FormatTests
{
    /// <summary>
    /// A small valid manifest in which "ui.bundle" depends on "common.bundle" and each asset names
    /// a listed bundle. The hashes are 64 hex digits because the reader refuses malformed ones.
    /// </summary>
    private static PackageManifest SampleManifest() => new(
        "DefaultPackage", "v1.0",
        new[]
        {
            new ManifestBundle("common.bundle", 10, new string('a', 64), LoadMethod.Plain),
            new ManifestBundle("ui.bundle", 20, new string('b', 64), LoadMethod.Stream, new[] { "common.bundle" }),
        },
        new[]
        {
            new ManifestAsset("Launch", "ui.bundle", AssetKind.Template),
            new ManifestAsset("Assembly-CSharp.dll", "common.bundle", AssetKind.Text),
        });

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
        // An entry without content must keep its place in the table and read back with length 0.
        writer.Add("empty", AssetKind.Record, Array.Empty<byte>());
        byte[] bundle = writer.ToArray();

        byte[] stored = BundleCoding.Encode(bundle, method, 0x5A);
        // This method stores 32 bytes more than the bundle holds: a bundle of 200 bytes becomes
        // 232. Decoding has to remove them again.
        if (method == LoadMethod.FileOffset) Assert.Equal(bundle.Length + 32, stored.Length);
        if (method != LoadMethod.Plain) Assert.NotEqual(bundle, stored);
        byte[] decoded = BundleCoding.Decode(stored, method, 0x5A);
        Assert.Equal(bundle, decoded);

        var toc = BundleTableOfContents.Parse(decoded);
        Assert.Equal(3, toc.Entries.Count);
        Assert.True(toc.TryGet("a.txt", out var text));
        // Entry offsets count from the start of the decoded bundle, so they can be used on the
        // whole array directly.
        Assert.Equal("hello", Encoding.UTF8.GetString(decoded, (int)text.Offset, (int)text.Length));
        Assert.True(toc.TryGet("empty", out var empty));
        Assert.Equal(0, empty.Length);

        // Reading the table from a stream must give the same entries as parsing the whole array.
        var fromStream = BundleTableOfContents.Read(new MemoryStream(decoded), decoded.Length);
        Assert.Equal(toc.Entries, fromStream.Entries);
    }

    [Fact]
    public void BrokenBundlesAreRejected()
    {
        var writer = new BundleWriter();
        writer.Add("k", AssetKind.Text, new byte[100]);
        byte[] bundle = writer.ToArray();

        Assert.Throws<BundleFormatException>(() => BundleTableOfContents.Parse(bundle.AsSpan(0, 10)));
        // A single missing byte at the end is enough for refusal, so a download cut just short
        // can't pass as a bundle.
        Assert.Throws<BundleFormatException>(() => BundleTableOfContents.Parse(bundle.AsSpan(0, bundle.Length - 1)));
        // Works on a copy, because the last check below still needs the sound bundle.
        var badMagic = (byte[])bundle.Clone();
        badMagic[0] = (byte)'X';
        Assert.Throws<BundleFormatException>(() => BundleTableOfContents.Parse(badMagic));
        // The stream shows just the first 20 bytes and no total length is passed, so the reader
        // itself must notice that the data ends early.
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
        // The pieces are 3, 517 and 480 bytes long and start at 0, 3 and 520. The uneven lengths
        // and starts would expose coding that depends on where a slice begins, which matters when
        // a bundle is read in parts.
        XorCoding.Apply(pieces.AsSpan(0, 3), 0xA7);
        XorCoding.Apply(pieces.AsSpan(3, 517), 0xA7);
        XorCoding.Apply(pieces.AsSpan(520), 0xA7);
        Assert.Equal(whole, pieces);
        // Pins the coding itself: each byte is XORed with the key, so 0x0F becomes 0xA8 under
        // 0xA7. Applying it again restores the data.
        for (int i = 0; i < data.Length; i++) Assert.Equal((byte)(data[i] ^ 0xA7), whole[i]);
    }

    [Fact]
    public void ManifestRoundTripsAndResolvesDependencies()
    {
        byte[] file = ManifestFile.Write(SampleManifest());
        var read = ManifestFile.Read(file);
        Assert.Equal("DefaultPackage", read.PackageName);
        Assert.Equal("v1.0", read.PackageVersion);
        Assert.True(read.TryGetBundle("ui.bundle", out var ui));
        Assert.Equal(LoadMethod.Stream, ui.LoadMethod);
        Assert.Equal(new[] { "common.bundle" }, ui.Dependencies);
        Assert.True(read.TryGetAsset("Launch", out var launch));
        Assert.Equal(AssetKind.Template, launch.Kind);
        // Writing the manifest that was read gives the same bytes, so reading loses nothing and
        // writing is repeatable.
        Assert.Equal(file, ManifestFile.Write(read));
    }

    /// <summary>
    /// Each row pairs a manifest with a fragment of the expected message. Two rows also depend on
    /// the order of the checks: the row with size "1" has a malformed hash too, but the wrong kind
    /// is reported first, and the "C:evil" key is refused before its unknown bundle is noticed.
    /// Reordering the reader's checks can therefore break these rows.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "", "not valid JSON" },
        { "[]", "expected StartObject" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\"", "not valid JSON" },
        { "{\"format\":2,\"package\":\"P\",\"version\":\"v\",\"bundles\":[]}", "unsupported manifest format" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[{\"fileName\":\"../x\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0}]}", "\"..\"" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[{\"fileName\":\"a/b\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0}]}", "separator" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[{\"fileName\":\"a\",\"size\":1,\"hash\":\"zz\",\"loadMethod\":0}]}", "malformed hash" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[{\"fileName\":\"a\",\"size\":\"1\",\"hash\":\"zz\",\"loadMethod\":0}]}", "wrong kind" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[{\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"dependencies\":[\"a\"]}]}", "depends on itself" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[{\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0,\"dependencies\":[\"b\"]}]}", "unknown bundle" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[],\"assets\":[{\"key\":\"C:evil\",\"bundle\":\"a\",\"kind\":\"text\"}]}", "':'" },
        { "{\"format\":1,\"package\":\"P\",\"version\":\"v\",\"bundles\":[{\"fileName\":\"a\",\"size\":1,\"hash\":\"" + new string('a', 64) + "\",\"loadMethod\":0}],\"assets\":[{\"key\":\"k\",\"bundle\":\"a\",\"kind\":\"sound\"}]}", "unknown kind" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void InvalidManifestsFailWithAReason(string json, string reason)
    {
        var e = Assert.Throws<ManifestFormatException>(() => ManifestFile.Read(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Letters outside ASCII are allowed. Refused are empty names, ".", "..", separators, colons,
    /// control characters and a leading space. "a..b" is refused too, although it would not leave
    /// its folder, because two dots in a row are not accepted anywhere in a name.
    /// </summary>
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
        Assert.Equal(safe, NameRules.IsSafeFileName(name));
    }

    [Fact]
    public void SignatureVerifiesOnlyTheSignedBytesWithTheRightKey()
    {
        using var key = ManifestSignature.CreateKey();
        using var other = ManifestSignature.CreateKey();
        byte[] manifest = ManifestFile.Write(SampleManifest());
        byte[] signature = ManifestSignature.Sign(manifest, key);
        // The verifying keys go through PEM export and import, so the test also covers that path
        // and verifies with the public half alone.
        using var publicKey = ManifestSignature.ImportKeyPem(ManifestSignature.ExportPublicKeyPem(key));
        using var otherPublic = ManifestSignature.ImportKeyPem(ManifestSignature.ExportPublicKeyPem(other));

        Assert.True(ManifestSignature.Verify(manifest, signature, publicKey));
        Assert.False(ManifestSignature.Verify(manifest, signature, otherPublic));
        var changed = (byte[])manifest.Clone();
        // Flips one bit near the end and keeps the length, so the signature must cover the content
        // up to there.
        changed[^2] ^= 1;
        Assert.False(ManifestSignature.Verify(changed, signature, publicKey));
        // A signature that can't be decoded, or is empty, gives false and not an exception.
        Assert.False(ManifestSignature.Verify(manifest, "not base64!"u8, publicKey));
        Assert.False(ManifestSignature.Verify(manifest, Array.Empty<byte>(), publicKey));
    }

    /// <summary>
    /// A byte order mark, spaces and line ends around the version are dropped. Empty text and text
    /// that would climb out of a folder are refused.
    /// </summary>
    [Theory]
    [InlineData("v1.0\n", true, "v1.0")]
    [InlineData("\uFEFF 2026-12-23 \r\n", true, "2026-12-23")]
    [InlineData("", false, "")]
    [InlineData("../../evil", false, "")]
    public void VersionFileIsTrimmedAndChecked(string text, bool ok, string version)
    {
        Assert.Equal(ok, VersionFile.TryParse(Encoding.UTF8.GetBytes(text), out string read, out string error));
        // On failure the version is empty and the error is not; on success it is the other way
        // round.
        Assert.Equal(version, read);
        Assert.Equal(ok, error.Length == 0);
    }

    /// <summary>
    /// Known endings are removed to form the key and decide the kind. "Assembly-CSharp.dll.bytes"
    /// loses only ".bytes", while "notes.txt" keeps its whole name.
    /// </summary>
    [Theory]
    [InlineData("Launch.template.json", "Launch", AssetKind.Template)]
    [InlineData("Battle.scene.json", "Battle", AssetKind.Scene)]
    [InlineData("items.record.json", "items", AssetKind.Record)]
    [InlineData("logo.png", "logo", AssetKind.Texture)]
    [InlineData("Assembly-CSharp.dll.bytes", "Assembly-CSharp.dll", AssetKind.Text)]
    [InlineData("notes.txt", "notes.txt", AssetKind.Text)]
    public void ContentFilesMapToKeysAndKinds(string file, string key, AssetKind kind)
    {
        Assert.True(ContentFiles.TryClassify(file, out string k, out var kd));
        Assert.Equal((key, kind), (k, kd));
        // A name starting with a dot is not treated as content. This does not depend on the row.
        Assert.False(ContentFiles.TryClassify(".hidden", out _, out _));
    }
}
