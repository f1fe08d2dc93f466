/*
 * Checks that a broken, oversized, slow or unsafely named manifest or version ends the operation
 * with an error that tells the reason. The tests publish a sound v1 and then spoil one thing: the
 * served files, the server's behaviour through a fault rule, the size limit or the version string.
 * WriteBadV2 puts its files into v1's folder because the package goes on downloading from the
 * address it was initialized with. Where a manifest was active before the failure, it must stay
 * active in memory and in the cache.
 */
using System.Text;
using ContentServer;

namespace AssetPackages.Tests.Runtime;

public sealed class ManifestFaultTests
{
    private static readonly TestTree.Bundle Good = new("a.bundle", LoadMethod.Plain, [TestTree.Text("a", "A")]);

    /// <summary>
    /// Pairs a kind that WriteBadV2 understands with a piece of the error it must lead to. For
    /// example, "unsigned" leaves no signature file to serve, so the request for it ends in a 404.
    /// </summary>
    public static TheoryData<string, string> BadVersions => new()
    {
        { "malformed", "invalid manifest" },
        { "unsigned", "404" },
        { "wrong-key", "signature" },
        { "unsafe-name", "\"..\"" },
        { "other-version", "not \"v2\"" },
    };

    /// <summary>Writes a bad manifest for version v2 into the folder the package downloads from.</summary>
    private static void WriteBadV2(TestTree tree, string kind)
    {
        string folder = tree.VersionFolder("v1");
        string hash = new string('a', 64);
        using var other = ManifestSignature.CreateKey();
        // The kinds not named here are signed with the tree's own key, so their signature passes
        // and the failure has to come from the content.
        var key = kind switch { "unsigned" => null, "wrong-key" => other, _ => tree.SigningKey };
        if (kind == "malformed")
        {
            // The JSON breaks off just after the list of parts opens. It is signed correctly
            // below, so parsing is what rejects it.
            byte[] cut = "{\"format\":2,\"package\":\"DefaultPackage\",\"version\":\"v2\",\"parts\":[["u8.ToArray();
            File.WriteAllBytes(Path.Combine(folder, PackageFiles.ManifestFileName(TestTree.Package, "v2")), cut);
            File.WriteAllBytes(Path.Combine(folder, PackageFiles.SignatureFileName(TestTree.Package, "v2")), ManifestSignature.Sign(cut, tree.SigningKey));
            return;
        }
        // The bad file name sits in a part below a properly signed root: a valid signature does
        // not exempt names from the path check.
        string part = kind == "unsafe-name"
            ? "{\"bundles\":[{\"fileName\":\"../../outside\",\"size\":1,\"hash\":\"" + hash + "\",\"loadMethod\":0}]}"
            : "{\"bundles\":[]}";
        // For "other-version" the files are named for v2 while the root inside says v1, so the two
        // disagree.
        MetadataText.WriteVersion(folder, "v2", key, [part], rootVersion: kind == "other-version" ? "v1" : "v2");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AManifestPastItsLimitFailsTheUpdateWithoutBeingReadWhole(bool endless)
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Good);
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        // Two ways past the limit: an ordinary manifest against a limit of 100 bytes, or the
        // default limit against a body that never ends.
        if (!endless) parameters.MaxManifestBytes = 100;
        rig.Succeeds(package.InitializeAsync(parameters));
        string version = rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion;
        // Set after the version request. Since the body has no end, the update can fail with the
        // size error only if reading stops at the limit.
        if (endless) rig.Server.SetFaults(new FaultRule { Path = "*.manifest", EndlessBody = "{\"bundles\":[" });

        var update = rig.Fails(package.LoadManifestAsync(version));
        long limit = endless ? PackageDefaults.MaxManifestBytes : 100;
        Assert.Contains($"larger than {limit} bytes", update.Error);
        Assert.Null(package.ActiveManifest);
    }

    [Theory]
    [MemberData(nameof(BadVersions))]
    public async Task ABadManifestFailsTheUpdateAndThePreviousOneStaysActive(string kind, string reason)
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Good);
        var package = rig.HostPackage("v1");
        var previous = package.ActiveManifest;
        WriteBadV2(rig.Tree, kind);

        var update = rig.Fails(package.LoadManifestAsync("v2"));
        Assert.Contains(reason, update.Error);
        Assert.Same(previous, package.ActiveManifest);
        // Neither the rejected root nor its version may reach the cache, or the next run would
        // start from v2.
        Assert.False(File.Exists(Path.Combine(rig.CacheFolder, "manifests", PackageFiles.ManifestFileName(TestTree.Package, "v2"))));
        Assert.Equal("v1\n", File.ReadAllText(Path.Combine(rig.CacheFolder, "DefaultPackage.version")));
        Assert.Equal("A", rig.Succeeds(package.LoadAssetAsync<RawAsset>("a")).GetAssetObject<RawAsset>()!.Text);

        // The next run still starts from v1.
        rig.Restart();
        var again = PackageRig.CreatePackage();
        rig.Succeeds(again.InitializeAsync(rig.Host("v1")));
        Assert.Equal("v1", again.ActiveVersion);
    }

    [Theory]
    [InlineData("../v1", "\"..\"")]
    [InlineData("v1/evil", "separator")]
    public async Task UnsafeVersionNamesNeverBecomePaths(string version, string reason)
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Good);
        var package = rig.HostPackage("v1");
        // Clears the requests of the set-up, so the empty list below shows that the name is
        // refused before anything is sent.
        rig.Server.ClearRequests();
        var update = rig.Fails(package.LoadManifestAsync(version));
        Assert.Contains(reason, update.Error);
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public async Task AServerVersionFileNamingAnUnsafeVersionFailsTheRequest()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Good);
        // Here the unsafe name comes from the server instead of the caller; initialization still
        // succeeds, and the version request is what fails.
        File.WriteAllText(Path.Combine(rig.Tree.VersionFolder("v1"), "DefaultPackage.version"), "../../etc");
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
        Assert.Contains("\"..\"", rig.Fails(package.FetchNewestVersionAsync()).Error);
    }

    [Theory]
    [InlineData("version")]
    [InlineData("manifest")]
    public async Task RequestsThatDoNotCompleteInTimeFailWithATimeOut(string which)
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", Good);
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));
        rig.Server.SetFaults(new FaultRule { Path = which == "version" ? "*.version" : "*.manifest", LatencyMs = 10_000 });

        PackageOperation operation = which == "version"
            ? package.FetchNewestVersionAsync(timeoutSeconds: 1)
            : package.LoadManifestAsync("v1", timeoutSeconds: 1);
        // The server holds the request, then the time-out passes.
        rig.StepUntil(() => rig.Server.RequestsInProgress == 1);
        // The time-out runs on the rig's clock. Moving it before the request has reached the
        // server could come too early to count against the time-out.
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        // The bound of 8 seconds is below the server's delay of 10, so a late answer should not be
        // what ends the operation.
        rig.Run(operation, timeoutSeconds: 8);
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("timed out after 1 seconds", operation.Error);
        Assert.Null(package.ActiveManifest);
    }
}
