/*
 * Makes the launch fail at one point after another and checks what the player is told and that a
 * confirm recovers. Most tests follow one path: set a fault on the server, the disk hook or the
 * settings, start a LaunchSession, wait for the failure box, take the fault away, confirm, and
 * step on until FsmPreLoad. The fault has to go before the confirm, because the confirm starts the
 * retry. The others check the log of a large or malformed document and a start from a full cache
 * on a disk that refuses writes. Every test gets its own server from InitializeAsync.
 */
using ContentServer;

namespace EndToEnd_Tests.Launch;

public sealed class LaunchFailureTests : IAsyncLifetime
{
    private LaunchServer _server = null!;

    public async Task InitializeAsync() => _server = await LaunchServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Text(int id) => HotFixBridge.GetLanguageMsgById(id);

    /// <summary>The version-request and initialization box: the heading of text 1, then what to do.</summary>
    private static string FailureBox(int whatToDo) => Text(1) + "\n" + LauncherNotice.Get(whatToDo);

    /// <summary>
    /// The first two strike the version document, which is requested before any patch step runs;
    /// the other two strike a patch step.
    /// </summary>
    public enum Fault { VersionDocumentStatus, VersionDocumentMalformed, PackageVersion, Manifest }

    /// <summary>
    /// Three of the faults are rules on the server; the malformed document is written over the
    /// served one, so the request succeeds and the parsing fails.
    /// </summary>
    private void Inject(Fault fault)
    {
        switch (fault)
        {
            case Fault.VersionDocumentStatus:
                _server.Host.SetFaults(new FaultRule { Path = "/Version14/*", Status = 500 });
                break;
            case Fault.VersionDocumentMalformed:
                // Cut off before the closing brace, so it is not valid JSON.
                _server.WriteVersionDocumentText("{\"resVer\": 12");
                break;
            case Fault.PackageVersion:
                _server.Host.SetFaults(new FaultRule { Path = "/CDN/PC/v1.0/DefaultPackage.version", Status = 503 });
                break;
            case Fault.Manifest:
                _server.Host.SetFaults(new FaultRule { Path = "/CDN/PC/v1.0/*.manifest", Status = 404 });
                break;
        }
    }

    /// <summary>
    /// Undoes both kinds of fault, so the caller need not know which one was injected.
    /// </summary>
    private void Repair()
    {
        _server.Host.ClearFaults();
        _server.WriteVersionDocument();
    }

    /// <summary>
    /// Text 1 stands for the box composed by FailureBox, while 3 and 4 are shown as they are. An
    /// empty event name means that no event is checked, as for the version document.
    /// </summary>
    [Theory]
    [InlineData(Fault.VersionDocumentStatus, 1, "")]
    [InlineData(Fault.VersionDocumentMalformed, 1, "")]
    [InlineData(Fault.PackageVersion, 3, "PackageVersionUpdateFailed")]
    [InlineData(Fault.Manifest, 4, "PatchManifestUpdateFailed")]
    public void AFailedStepShowsItsBoxAndEachConfirmRetriesIt(Fault fault, int textId, string failureEvent)
    {
        Inject(fault);
        using var session = new LaunchSession(_server);

        var box = session.WaitForBox("the failure box");
        Assert.Equal(textId == 1 ? FailureBox(LauncherNotice.ServerTrouble) : Text(textId), box.ContentText);
        Assert.False(box.ShowsCancel);
        if (failureEvent.Length > 0)
            Assert.Single(session.Events, e => e.GetType().Name == failureEvent);
        // Null, before the patch steps begin, is turned into an empty string so that it can be
        // compared after the retry.
        string stepBefore = LaunchSession.CurrentStep ?? "";

        // Still failing: the confirm retries, and the new failure reuses the freed box.
        LaunchSession.Confirm(box);
        // The confirm must hide the box at once; otherwise the next wait could return the old
        // failure and prove nothing about the retry.
        Assert.Empty(session.ShownBoxes);
        var again = session.WaitForBox("the second failure box");
        Assert.Same(box, again);
        Assert.Single(LaunchSession.Window.MessageBoxes);
        Assert.Equal(stepBefore, LaunchSession.CurrentStep ?? "");

        Repair();
        LaunchSession.Confirm(again);
        var found = session.WaitForBox("the found-files box after the retry");
        // The box also carries the count and size of the files, so its first six characters alone
        // are compared.
        Assert.StartsWith(Text(2)[..6], found.ContentText);
        LaunchSession.Confirm(found);
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad after the retry");
    }

    [Fact]
    public void AFailedInitializationIsRetriedOnTheSamePackage()
    {
        // Without the public key the package cannot be initialized. It is emptied before the boot,
        // so the first attempt already fails.
        using var session = new LaunchSession(_server, beforeBoot: () => BuildSettings.Current.manifestPublicKey = "");
        var box = session.WaitForBox("the initialization-failure box");
        Assert.Equal(FailureBox(LauncherNotice.TryAgain), box.ContentText);
        Assert.Single(session.Events.OfType<PatchEventDefine.InitializeFailed>());
        var package = AssetPackages.Runtime.AssetPackageManager.FindPackage("DefaultPackage");
        Assert.NotNull(package);
        // The failed package stays registered as the default one. The retry has to initialize this
        // same object, which is checked again at the end.
        Assert.Same(package, AssetPackages.Runtime.AssetPackageManager.DefaultPackage);

        BuildSettings.Current.manifestPublicKey = _server.PublicKeyPem;
        LaunchSession.Confirm(box);
        LaunchSession.Confirm(session.WaitForBox("the found-files box after the retry"));
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad after the retry");

        Assert.Same(package, AssetPackages.Runtime.AssetPackageManager.FindPackage("DefaultPackage"));
        // Text 10 comes twice because the initialization ran twice, once failing and once after
        // the confirm; the later steps ran once.
        Assert.Equal([Text(10), Text(10), Text(13), Text(12), Text(8), Text(9)], session.TipsUpToPreLoad);
    }

    [Fact]
    public void AVersionDocumentThatNeverArrivesTimesOutIntoTheRetryBox()
    {
        _server.Host.SetFaults(new FaultRule { Path = "/Version14/*", LatencyMs = 5_000 });
        using var session = new LaunchSession(_server);
        // The request must be under way before the clock moves, or the time would pass before its
        // time-out starts to count.
        session.StepUntil(() => _server.Host.RequestsInProgress == 1, "the version request at the server");
        // Moves the session's clock by the whole time-out, so the test need not wait for it in
        // real time.
        session.Clock.Advance(BuildSettings.Current.DocumentRequestTimeout);

        var box = session.WaitForBox("the time-out box");
        Assert.Equal(FailureBox(LauncherNotice.NoConnection), box.ContentText);
        // The patch steps have not begun: they wait for the version document.
        Assert.Null(LaunchSession.CurrentStep);

        _server.Host.ClearFaults();
        LaunchSession.Confirm(box);
        LaunchSession.Confirm(session.WaitForBox("the found-files box after the retry"));
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad after the retry");
    }

    /// <summary>
    /// Three ways past the size limit: "bomb" is a gzip body that expands to 64 MiB, "endless" is a
    /// body without an end, and "large" is a plain document with 3 MiB of padding.
    /// </summary>
    public static TheoryData<string> HostileDocuments => new() { "bomb", "endless", "large" };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void AVersionDocumentPastItsSizeLimitIsAFailedRequestWithItsBoxAndRetry(string kind)
    {
        // A valid document padded far past the limit: a bounded client must refuse it, however it is packed.
        string padded = File.ReadAllText(_server.VersionDocumentPath).TrimEnd()[..^1] + ",\"pad\":\"" + new string('x', 3 << 20) + "\"}";
        // Kept for the retry, because the "large" case overwrites the served document.
        string original = File.ReadAllText(_server.VersionDocumentPath);
        if (kind == "large") _server.WriteVersionDocumentText(padded);
        // For "large" the rule is left empty, since the document itself is the fault.
        _server.Host.SetFaults(kind switch
        {
            "bomb" => new FaultRule { Path = "/Version14/*", BombEncoding = "gzip", BombExpandedBytes = 64L << 20 },
            "endless" => new FaultRule { Path = "/Version14/*", EndlessBody = "{\"a\":[" },
            _ => new FaultRule(),
        });
        using var session = new LaunchSession(_server);

        var box = session.WaitForBox("the failure box");
        Assert.Equal(FailureBox(LauncherNotice.ServerTrouble), box.ContentText);
        Assert.Null(LaunchSession.CurrentStep);
        Assert.Contains(session.LogTexts, t => t == $"Response body larger than {BuildSettings.Current.DocumentMaxBytes} bytes");
        // The refused body must not end up in the log either, so each line stays under 8192
        // characters.
        Assert.All(session.LogTexts, t => Assert.True(t.Length < 8192, "a log line of " + t.Length + " characters"));

        _server.Host.ClearFaults();
        _server.WriteVersionDocumentText(original);
        LaunchSession.Confirm(box);
        LaunchSession.Confirm(session.WaitForBox("the found-files box after the retry"));
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad after the retry");
    }

    [Fact]
    public void ALargeVersionDocumentWithinItsLimitIsLoggedWhole()
    {
        string original = File.ReadAllText(_server.VersionDocumentPath);
        // Drops the closing brace and adds one more field, so the JSON stays valid: {"a":1}
        // becomes {"a":1,"pad":"xxx"}. Half a million characters stay within the limit.
        string document = original.TrimEnd()[..^1] + ",\"pad\":\"" + new string('x', 500_000) + "\"}";
        _server.WriteVersionDocumentText(document);
        using var session = new LaunchSession(_server);
        LaunchSession.Confirm(session.WaitForBox("the found-files box"));
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");

        // In contrast to a refused document, an accepted one is logged in one line, uncut and
        // unchanged.
        string line = Assert.Single(session.LogTexts, t => t.Contains("request.downloadHandler.text", StringComparison.Ordinal));
        Assert.EndsWith("request.downloadHandler.text" + document, line);
    }

    /// <summary>
    /// The hook refuses just the ".part" files, so the launch gets as far as the download. The
    /// second argument of IOException is its error code, 30 for a read-only file system and 28 for
    /// a full disk; the failure reported and the text of the box must tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADownloadTheDiskRefusesSaysTheDiskIsFullOrReadOnly(bool readOnly)
    {
        using var session = new LaunchSession(_server);
        // The hook is the session's player's.
        AssetPackages.Storage.PackageStorage.WriteFault = path => path.EndsWith(".part", StringComparison.Ordinal)
            ? readOnly ? new IOException("Read-only file system", 30) : new IOException("No space left on device", 28)
            : null;
        try
        {
            LaunchSession.Confirm(session.WaitForBox("the found-files box"));
            session.StepUntil(() => session.Events.OfType<PatchEventDefine.WebFileDownloadFailed>().Any(), "the download failure");
            var box = session.WaitForBox("the disk box");
            var failed = session.Events.OfType<PatchEventDefine.WebFileDownloadFailed>().Single();
            Assert.Equal(readOnly ? AssetPackages.Operations.PackageFailure.StorageReadOnly : AssetPackages.Operations.PackageFailure.DiskFull, failed.Failure);
            // A full disk says how much space the download still needs.
            Assert.True(failed.NeededBytes > 0 && failed.FreeBytes >= 0, $"{failed.NeededBytes} needed, {failed.FreeBytes} free");
            Assert.Equal(readOnly
                ? LauncherNotice.Get(LauncherNotice.DiskReadOnly)
                : LauncherNotice.Get(LauncherNotice.DiskSpaceShort, DownloadFigures.Megabytes(failed.NeededBytes), DownloadFigures.Megabytes(failed.FreeBytes)), box.ContentText);

            // Lifted before the confirm, so that the retried download can write its files.
            AssetPackages.Storage.PackageStorage.WriteFault = null;
            LaunchSession.Confirm(box);
            LaunchSession.Confirm(session.WaitForBox("the found-files box after the retry"));
            session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad after the retry");
        }
        finally
        {
            // The hook is static, so it is cleared even when a check fails, or it would reach into
            // later tests.
            AssetPackages.Storage.PackageStorage.WriteFault = null;
        }
    }

    [Fact]
    public void AFullyCachedGameStartsOnADiskThatRefusesEveryWrite()
    {
        // The first session fills the cache and is disposed before the second one starts on the
        // same data folder.
        using (var session = new LaunchSession(_server))
        {
            LaunchSession.Confirm(session.WaitForBox("the found-files box"));
            session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");
        }
        var writes = new List<string>();
        using var second = new LaunchSession(_server);
        // The hook is the session's player's.
        AssetPackages.Storage.PackageStorage.WriteFault = path =>
        {
            // Locked because writes may come from more than one thread.
            lock (writes) writes.Add(path);
            return new IOException("No space left on device", 28);
        };
        try
        {
            var session = second;
            // Stops at a box as well, so an unexpected failure is reported with its text by the
            // next check and not as a wait that ran out.
            session.StepUntil(() => session.ReachedPreLoad || session.ShownBoxes.Count > 0, "FsmPreLoad");
            Assert.True(session.ReachedPreLoad, "a box: " + string.Join(" | ", session.ShownBoxes.Select(b => b.ContentText)));
            Assert.Contains("Not found any download files !", session.LogTexts);
            // Nothing is needed on the disk; only the note that the cache was found complete and clean is tried
            // (a shortcut for later starts, which a refusing disk only costs).
            Assert.DoesNotContain(writes, w => Path.GetFileName(w) != "cache.state");
        }
        finally
        {
            AssetPackages.Storage.PackageStorage.WriteFault = null;
        }
    }

    [Fact]
    public void MalformedVersionDocumentIsReportedLikeARequestError()
    {
        Inject(Fault.VersionDocumentMalformed);
        using var session = new LaunchSession(_server);
        var box = session.WaitForBox("the failure box");

        // Finds the line logged when the answer arrived without a request error; what the launch
        // logs after it shows how the parsing failure was handled. FindIndex gives -1 when there
        // is no such line.
        int noError1 = session.LogTexts.FindIndex(t => t.StartsWith("Post : " + _server.VersionDocumentUrl + " no error 1 -> ", StringComparison.Ordinal));
        Assert.True(noError1 >= 0);
        var after = session.Log.Skip(noError1 + 1).ToList();
        Assert.Equal(Engine.LogLevel.Error, after[0].Level);
        Assert.DoesNotContain(after, e => e.Text.Contains("no error 2", StringComparison.Ordinal));
        // The request still ends with its closing line, which must be the last one logged.
        Assert.StartsWith("Post : " + _server.VersionDocumentUrl + " end time ", after[^1].Text);
        // The broken document said 12; the value in use must not be touched by it.
        Assert.Equal("v1.0", HotFixBridge.mVersionData.resVer);
        Assert.Null(LaunchSession.CurrentStep);
        Assert.Equal(FailureBox(LauncherNotice.ServerTrouble), box.ContentText);
    }

    [Fact]
    public void AFileThatKeepsFailingIsNamedAndTheRetryCountsOnlyWhatIsMissing()
    {
        // The pattern hits the code bundle alone, so the other files can still be downloaded.
        _server.Host.SetFaults(new FaultRule { Path = "/CDN/PC/v1.0/code_*.bundle", Status = 500 });
        using var session = new LaunchSession(_server);
        var foundBox = session.WaitForBox("the found-files box");
        var firstFound = Assert.Single(session.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        LaunchSession.Confirm(foundBox);

        var failedBox = session.WaitForBox("the download-failure box");
        var failed = Assert.Single(session.Events.OfType<PatchEventDefine.WebFileDownloadFailed>());
        Assert.StartsWith("code_", failed.FileName);
        // The player sees the short name "code", not the full file name, and the technical error
        // stays out of the box.
        Assert.Equal(LauncherNotice.Get(LauncherNotice.FileNotDownloaded, "code"), failedBox.ContentText);
        Assert.DoesNotContain(failed.Error, failedBox.ContentText);
        // The file is requested four times, the first try and three more, before the download is
        // given up.
        Assert.Equal(4, _server.Host.Requests.Count(r => r.Path.EndsWith("/" + failed.FileName, StringComparison.Ordinal)));
        Assert.False(session.ReachedPreLoad);

        _server.Host.ClearFaults();
        LaunchSession.Confirm(failedBox);
        var secondFoundBox = session.WaitForBox("the found-files box of the retry");
        var secondFound = session.Events.OfType<PatchEventDefine.FoundUpdateFiles>().ToList();
        Assert.Equal(2, secondFound.Count);
        // The downloader stops the other files at the failure; those it finished before are not counted again.
        string bundles = Path.Combine(_server.DataFolder, "Packages", "DefaultPackage", "bundles");
        // No bundles folder means that nothing was finished before the failure.
        int cached = Directory.Exists(bundles) ? Directory.GetFiles(bundles).Length : 0;
        Assert.InRange(secondFound[1].TotalCount, 1, firstFound.TotalCount);
        // With five files found at first and two of them cached, the second box must offer three.
        // The failed code bundle is among them, so the count is at least one.
        Assert.Equal(firstFound.TotalCount - cached, secondFound[1].TotalCount);

        LaunchSession.Confirm(secondFoundBox);
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad after the retried download");
    }
}
