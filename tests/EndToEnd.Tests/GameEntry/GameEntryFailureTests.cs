/*
 * Drives launches against served packages that are broken on purpose and checks which failure
 * event, box text and log lines come of it. A test starts a ServerScope with damaged content, or
 * calls Tamper on the finished package, and then opens a LaunchSession on it. RunToFailureBox
 * steps the launch past the found-files box to the failure box. Two tests go on to confirm that
 * box, wait for the same failure a second time, republish corrected content and run to the entry.
 * Events, tips and log lines accumulate over a session, so later checks compare running totals.
 */
using System.Text;
using EndToEnd_Tests.Launch;
using Engine;

namespace EndToEnd_Tests.GameEntry;

/// <summary>Packages the game cannot start from: the player sees a box whose button tries the failed step again.</summary>
public sealed class GameEntryFailureTests
{
    /// <summary>
    /// A served package for one test. The tests run synchronously: the launch awaits on the thread that steps
    /// the player, which must not be a test framework's asynchronous context.
    /// </summary>
    private sealed class ServerScope : IDisposable
    {
        private ServerScope(LaunchServer server) => Server = server;

        public LaunchServer Server { get; }

        /// <summary>
        /// Task.Run moves the asynchronous start to a pool thread, so its continuations do not need
        /// the caller's context while the caller blocks. GetResult rethrows the start's own
        /// exception instead of an AggregateException.
        /// </summary>
        public static ServerScope Start(Action<EndToEndContent> customize) =>
            new(Task.Run(() => LaunchServer.StartAsync(customize)).GetAwaiter().GetResult());

        public void Dispose() => Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    private static string Text(int id) => HotFixBridge.GetLanguageMsgById(id);

    /// <summary>Runs the launch until a box other than the found-files one shows; confirms the found-files box on the way.</summary>
    private static PatchWindow.MessageBox RunToFailureBox(LaunchSession session)
    {
        while (true)
        {
            var box = session.WaitForBox("a box");
            var found = session.Events.OfType<PatchEventDefine.FoundUpdateFiles>().LastOrDefault();
            // The found-files box is recognised by its text, rebuilt from the totals of the latest
            // FoundUpdateFiles event. With no such event yet, or with any other text, the box
            // counts as the failure box.
            if (found is null || box.ContentText != PatchWindow.FoundFilesText(found.TotalCount, found.TotalSizeBytes))
                return box;
            GameContent.ConfirmInFrame(session, box);
        }
    }

    [Theory]
    [InlineData("System.Linq.dll")]
    [InlineData("Assembly-CSharp.dll")]
    public void AMissingImageShowsWhatFailedAndItsRetryPicksUpTheCorrectedServer(string missing)
    {
        using var scope = ServerScope.Start(content =>
        {
            GameContent.Write(content);
            // Has to follow Write, because Remove asserts that the file is there before deleting
            // it.
            GameImages.Remove(content, missing);
        });
        var server = scope.Server;
        // Declared after the scope, so it is disposed first and the server outlives the session.
        using var session = new LaunchSession(server);

        var box = RunToFailureBox(session);
        var failed = Assert.Single(session.Events.OfType<PatchEventDefine.HotUpdateLoadFailed>());
        Assert.Contains(missing, failed.Error);
        Assert.Equal(LauncherNotice.Get(LauncherNotice.GameCodeFailed), box.ContentText);
        Assert.DoesNotContain(failed.Error, box.ContentText);
        Assert.Contains("找不到资源,加载失败" + missing, session.LogTexts);
        Assert.DoesNotContain(Text(6), session.Tips);
        Assert.Equal("FsmPreLoad", LaunchSession.CurrentStep);
        // Metadata lines expected from one attempt. Images are handed over in list order and
        // loading stops at the missing one, so a key at index 4 would leave four lines, for
        // indexes 0 to 3. The game assembly comes after the list, so all eleven lines are logged
        // before it fails.
        int position = missing == HotFixBridge.GameAssemblyName ? 11 : HotFixBridge.AOTMetaAssemblyNames.ToList().IndexOf(missing);
        int MetadataLines() => session.LogTexts.Count(t => t.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
        // The keys after the missing one are not processed.
        Assert.Equal(position, MetadataLines());
        Assert.Null(SceneObject.Find("Launch"));

        // The retry asks for the newest version again; the server still serves the broken one.
        GameContent.ConfirmInFrame(session, box);
        session.StepUntil(() => session.Events.OfType<PatchEventDefine.HotUpdateLoadFailed>().Count() == 2, "the second failure");
        Assert.Equal(2, session.Tips.Count(t => t == Text(13)));
        // The retry starts the list from the beginning, so the total doubles: 11 lines become 22
        // when the game assembly is missing.
        Assert.Equal(2 * position, MetadataLines());
        // Taken anew because the next confirmation must go to the box now on screen. Single also
        // shows that boxes do not pile up over retries.
        box = Assert.Single(session.ShownBoxes);

        // Corrected on the server: the next retry fetches the new version and enters the game.
        string corrected = server.Republish(content => GameImages.AddTo(content));
        GameContent.ConfirmInFrame(session, box);
        GameContent.RunToEntry(session);
        Assert.Contains("远端最新版本为: " + corrected, session.LogTexts);
        // Still two, so the third attempt raised no failure.
        Assert.Equal(2, session.Events.OfType<PatchEventDefine.HotUpdateLoadFailed>().Count());
    }

    [Fact]
    public void AMissingLaunchTemplateShowsWhatFailedAndItsRetryPicksUpTheCorrectedServer()
    {
        using var scope = ServerScope.Start(content =>
        {
            GameContent.Write(content);
            // The code images stay in place, so the launch gets through code loading and fails in
            // FsmPatchDone, where the template is needed.
            File.Delete(Path.Combine(content.Content, "ui", "Launch.template.json"));
        });
        var server = scope.Server;
        using var session = new LaunchSession(server);

        var box = RunToFailureBox(session);
        var failed = Assert.Single(session.Events.OfType<PatchEventDefine.GameEntryFailed>());
        Assert.Contains("Launch", failed.Error);
        Assert.Equal(LauncherNotice.Get(LauncherNotice.GameEntryFailed), box.ContentText);
        Assert.Equal("FsmPatchDone", LaunchSession.CurrentStep);

        GameContent.ConfirmInFrame(session, box);
        session.StepUntil(() => session.Events.OfType<PatchEventDefine.GameEntryFailed>().Count() == 2, "the second failure");
        // One of each tip per attempt: the retry went back to the version request and came through
        // to the entry again, rather than repeating the entry alone.
        Assert.Equal(2, session.Tips.Count(t => t == Text(13)));
        Assert.Equal(2, session.Tips.Count(t => t == Text(11)));
        box = Assert.Single(session.ShownBoxes);

        // Write puts the whole content back, including the deleted template.
        server.Republish(GameContent.Write);
        GameContent.ConfirmInFrame(session, box);
        GameContent.RunToEntry(session);
        Assert.NotNull(SceneObject.Find("Launch"));
    }

    [Fact]
    public void AMissingBattleSceneGoesToTheFailureReportAndShowsTheBox()
    {
        using var scope = ServerScope.Start(content =>
        {
            GameContent.Write(content);
            File.Delete(Path.Combine(content.Content, "scenes", "BattleSimulator.scene.json"));
        });
        var server = scope.Server;
        using var session = new LaunchSession(server);
        // Needs the session's boot scene, and must come before RunToFailureBox, which runs the
        // launch up to the entry that this choice decides.
        BootScene.Instance!.launchScene = BootScene.LaunchScene.BattleSimulator;

        var box = RunToFailureBox(session);
        var failed = Assert.Single(session.Events.OfType<PatchEventDefine.GameEntryFailed>());
        Assert.Contains("BattleSimulator", failed.Error);
        Assert.Equal(LauncherNotice.Get(LauncherNotice.GameEntryFailed), box.ContentText);
        Assert.Contains("找不到场景资源,场景加载失败BattleSimulator", session.LogTexts);
        Assert.Contains(session.LogTexts, t => t.StartsWith("Unhandled failure: ", StringComparison.Ordinal) && t.Contains("BattleSimulator"));
        // A successful battle entry replaces the first scene and this window with it. Here the
        // window has to stay, since it shows the box.
        Assert.NotNull(SceneObject.Find("PatchWindow"));
    }

    /// <summary>Another build of the game's code (its bytes differ), put into the served package after it was built.</summary>
    private static void Tamper(LaunchServer server, bool rewriteManifest)
    {
        string folder = Path.Combine(server.Tree, "CDN", "PC", "v1.0");
        // Single throws unless there is exactly one code bundle, so the change cannot land in a
        // wrong file.
        string bundle = Directory.GetFiles(folder, "code_*.bundle").Single();
        byte[] bytes = File.ReadAllBytes(bundle);
        // Changes the content but not the length, so the hash differs while the size still fits.
        // XOR with the same value undoes it: 0x10 becomes 0x45, then 0x10 again.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(bundle, bytes);
        if (!rewriteManifest) return;
        // Make the metadata describe the changed file: the part naming it and the root naming that part are rewritten;
        // without the signing key the root's signature no longer matches.
        string parts = Path.Combine(server.Tree, "CDN", "PC", AssetPackages.Format.ManifestTree.PartsFolder);
        foreach (string manifest in Directory.GetFiles(folder, "*.manifest"))
        {
            // Edited as text, so everything but the replaced part entries stays as it was.
            string rootText = File.ReadAllText(manifest, Encoding.UTF8);
            foreach (var part in AssetPackages.Format.ManifestRoot.Read(File.ReadAllBytes(manifest)).Parts)
            {
                using var decompressor = new ZstdSharp.Decompressor();
                string json = Encoding.UTF8.GetString(decompressor.Unwrap(File.ReadAllBytes(Path.Combine(parts, part.FileName))));
                // Hash of the changed bundle now on disk. The next line computes the hash of the
                // bytes before the change, which is what the manifest still lists; the replacement
                // goes from that one to this one.
                string oldHash = AssetPackages.Format.ContentHash.Of(File.ReadAllBytes(bundle));
                string original = AssetPackages.Format.ContentHash.Of(Unflip(bytes));
                if (!json.Contains(original, StringComparison.Ordinal)) continue;
                byte[] changed = Encoding.UTF8.GetBytes(json.Replace(original, oldHash, StringComparison.Ordinal));
                using var compressor = new ZstdSharp.Compressor(3);
                byte[] stored = compressor.Wrap(changed).ToArray();
                string hash = AssetPackages.Format.ContentHash.Of(stored);
                // A part's file is named by the hash of its compressed bytes, so the changed part
                // needs a new name. The earlier file is left beside it.
                File.WriteAllBytes(Path.Combine(parts, hash + AssetPackages.Format.ManifestTree.PartSuffix), stored);
                // The entry must match the root's text exactly, without spaces; otherwise Replace
                // returns the text unchanged and the root goes on naming the earlier part.
                rootText = rootText.Replace($"[\"{part.Hash}\",{part.StoredSize},{part.Size}]", $"[\"{hash}\",{stored.Length},{changed.Length}]", StringComparison.Ordinal);
            }
            File.WriteAllText(manifest, rootText, new UTF8Encoding(false));
        }

        static byte[] Unflip(byte[] tampered)
        {
            // Works on a copy because the caller passes the same array for each part. Flipping it
            // in place would give the original bytes on one call and the changed ones on the next.
            byte[] original = (byte[])tampered.Clone();
            original[^1] ^= 0x55;
            return original;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATamperedGameAssemblyIsNeverRun(bool rewriteManifest)
    {
        using var scope = ServerScope.Start(GameContent.Write);
        var server = scope.Server;
        // Done after the package is built, so that the manifest was made from the untouched
        // bundle, and before the session, so that the launch meets the changed one.
        Tamper(server, rewriteManifest);
        using var session = new LaunchSession(server);

        var box = RunToFailureBox(session);
        if (rewriteManifest)
        {
            // The rewritten root is refused at the manifest step, so the launch does not get as
            // far as the bundle.
            Assert.Single(session.Events.OfType<PatchEventDefine.PatchManifestUpdateFailed>());
            Assert.Equal(Text(4), box.ContentText);
        }
        else
        {
            // The manifest is untouched here, so the launch goes on to the download, where the
            // bundle's bytes do not match the listed hash.
            var failed = Assert.Single(session.Events.OfType<PatchEventDefine.WebFileDownloadFailed>());
            Assert.StartsWith("code_", failed.FileName);
            Assert.Equal(AssetPackages.Operations.PackageFailure.DamagedFile, failed.Failure);
            Assert.Equal(LauncherNotice.Get(LauncherNotice.FileDamaged, AssetPackages.Format.PackageFiles.BundleName(failed.FileName)), box.ContentText);
        }
        // Both failures come before code loading, so no image has been handed over in either case.
        Assert.DoesNotContain(session.LogTexts, t => t.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("Launch"));
    }
}
