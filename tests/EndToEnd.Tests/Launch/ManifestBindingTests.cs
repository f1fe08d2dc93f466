/*
 * Checks that a valid signature alone does not get a manifest accepted: it must also match the
 * platform and not be older than what already ran. The tests change what the server hands out, by
 * a rewrite rule, an old version file or another resVer, and expect the manifest box with Text(4).
 * Sessions within a test share the server's data folder, which is how a later start knows the
 * sequence an earlier one ran. Each session therefore has to reach preload and be disposed before
 * the next starts.
 */
using ContentServer;

namespace EndToEnd_Tests.Launch;

/// <summary>Validly signed manifests that are not for this launch: another platform's, and older ones than already ran.</summary>
public sealed class ManifestBindingTests : IAsyncLifetime
{
    private LaunchServer _server = null!;

    public async Task InitializeAsync() => _server = await LaunchServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Text(int id) => HotFixBridge.GetLanguageMsgById(id);

    /// <summary>
    /// Carries a launch to preload by confirming whatever box appears, such as the found-files box.
    /// A manifest refusal fails the test instead of being clicked away.
    /// </summary>
    private static void RunToPreLoad(LaunchSession session)
    {
        while (!session.ReachedPreLoad)
        {
            session.StepUntil(() => session.ReachedPreLoad || session.ShownBoxes.Count > 0, "FsmPreLoad");
            // The wait ends on either condition; once preload is reached there need not be a box
            // to confirm.
            if (session.ReachedPreLoad) break;
            var box = Assert.Single(session.ShownBoxes);
            Assert.NotEqual(Text(4), box.ContentText);
            LaunchSession.Confirm(box);
        }
    }

    [Fact]
    public void AnotherPlatformsSignedManifestServedUnderThisPlatformIsRefused()
    {
        // A request for /CDN/PC/v1.0/ is answered from /CDN/WebGL/v1.0/. Both trees are built with
        // the same key folder, so the platform, not the signature, is what gives the manifest
        // away.
        _server.Host.SetFaults(new FaultRule { Path = "/CDN/PC/*", RewritePathFrom = "/CDN/PC/", RewritePathTo = "/CDN/WebGL/" });
        using var session = new LaunchSession(_server);

        var box = session.WaitForBox("the manifest box");
        Assert.Equal(Text(4), box.ContentText);
        Assert.Single(session.Events.OfType<PatchEventDefine.PatchManifestUpdateFailed>());
        Assert.Contains(session.LogTexts, t => t.Contains("is for platform \"WebGL\", not \"PC\"", StringComparison.Ordinal));

        // The rule must go before the box is confirmed, because confirming tries again and would
        // otherwise meet the same WebGL manifest.
        _server.Host.ClearFaults();
        LaunchSession.Confirm(box);
        RunToPreLoad(session);
    }

    [Fact]
    public void AnOlderSignedVersionIsRefusedOnceANewerOneRan()
    {
        string versionFile = Path.Combine(_server.Tree, "CDN", "PC", "v1.0", "DefaultPackage.version");
        string first = File.ReadAllText(versionFile);
        using (var session = new LaunchSession(_server)) RunToPreLoad(session);

        _server.Republish(content => content.Write("common/Extra.record.json", """{ "added": 1 }"""));
        // Guards the test itself: if republishing left the version file unchanged, writing the old
        // text back would roll nothing back.
        Assert.NotEqual(first, File.ReadAllText(versionFile));
        using (var session = new LaunchSession(_server)) RunToPreLoad(session);

        // The old version file and its still-published, validly signed manifest come back.
        File.WriteAllText(versionFile, first);
        using (var session = new LaunchSession(_server))
        {
            var box = session.WaitForBox("the manifest box");
            Assert.Equal(Text(4), box.ContentText);
            // v1.0 and v2.0 were published as 1 and 2, again as 3 and 4: v1.0's third ran.
            Assert.Contains(session.LogTexts, t => t.Contains("has sequence 1, older than sequence 3 that ran before", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AVersionDocumentNamingAnOlderResourceVersionCannotTakeTheGameBack()
    {
        // v1.0 was published with sequence 1, v2.0 with sequence 2.
        _server.WriteVersionDocument(("resVer", "v2.0"));
        using (var session = new LaunchSession(_server)) RunToPreLoad(session);

        // Both versions stay published and unaltered; only the document's choice changes. The
        // refusal shows that the remembered sequence holds across resource versions: 2 ran under
        // v2.0, so 1 under v1.0 is too old.
        _server.WriteVersionDocument(("resVer", "v1.0"));
        using var back = new LaunchSession(_server);
        var box = back.WaitForBox("the manifest box");
        Assert.Equal(Text(4), box.ContentText);
        Assert.Single(back.Events.OfType<PatchEventDefine.PatchManifestUpdateFailed>());
        Assert.Contains(back.LogTexts, t => t.Contains("has sequence 1, older than sequence 2 that ran before", StringComparison.Ordinal));
    }
}
