/*
 * Starts the launcher under differing conditions and checks what each changes: the log, the folder
 * downloaded from, the stored keys or the logging switch. Every test gets its own server, started
 * before it and disposed after it by xUnit. Conditions are set before the launch can read them,
 * either by rewriting the version document before the session is built or through beforeBoot,
 * which runs after the player is created and before the Boot scene loads. The session is then
 * stepped to a known stop, and its log, events and the server's requests are examined.
 */
using ChannelSdk;
using Engine;

namespace EndToEnd_Tests.Launch;

public sealed class LaunchVariantTests : IAsyncLifetime
{
    private LaunchServer _server = null!;

    public async Task InitializeAsync() => _server = await LaunchServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void BootLogsItsLinesInOrder()
    {
        using var session = new LaunchSession(_server);
        // Nobody confirms the box, so the launch rests here, with the boot lines already logged
        // and no download begun.
        session.StepUntil(() => session.ShownBoxes.Count > 0, "the found-files box");

        string url = _server.VersionDocumentUrl;
        string body = File.ReadAllText(_server.VersionDocumentPath);
        string[] expected =
        [
            "---------初始化资源加载器 :" + url,
            "Post : " + url + " start time ",
            "Post : " + url + " request finish time ",
            url + " Status Code: 200request.downloadHandler.text" + body,
            "Post : " + url + " no error 1 -> ",
            "Post : " + url + " no error 2 -> ",
            "start Init -> ",
            "Event bus initialize finish -> ",
            "Singleton registry initialize finish -> ",
            "Asset package manager initialize finish -> ",
            "Create PatchManager finish -> ",
            "PatchManager Run : False / EditorSimulation -> ",
            "开启补丁更新流程...",
            "Post : " + url + " end time ",
        ];
        var lines = session.LogTexts;
        // Finds where booting begins, as other lines may come earlier. From there the expected
        // lines must follow one another without a gap: expected[i] is compared with lines[at + i],
        // so a foreign line in between fails the test.
        int at = lines.FindIndex(l => l.StartsWith(expected[0], StringComparison.Ordinal));
        Assert.True(at >= 0, "the first boot line is logged");
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(at + i < lines.Count, "line missing: " + expected[i]);
            // Only the start is compared, because some lines end in a time that differs from run
            // to run.
            Assert.StartsWith(expected[i], lines[at + i]);
        }
        // The loop checked this line by its prefix alone; equality also proves that nothing
        // follows the document's body.
        Assert.Equal(url + " Status Code: 200request.downloadHandler.text" + body, lines[at + 3]);
        // The seconds since start follow each progress line as a plain number.
        Assert.True(float.TryParse(lines[at + 1][expected[1].Length..], System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void WebGLDownloadsAtOnceFromItsOwnFolder()
    {
        // A browser keeps no cache on a volume: what the disk reports does not hold the download back.
        using var session = new LaunchSession(_server, RuntimePlatform.WebGL, beforeBoot: () => AssetPackages.Transfer.DiskSpace.Query = _ => 0);
        // No box is confirmed on the way, so reaching this step shows that the download began
        // without asking.
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");

        Assert.Single(session.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        Assert.Empty(session.Events.OfType<DownloadEventDefine.DiskSpaceShort>());
        Assert.Empty(LaunchSession.Window.MessageBoxes);
        // The two request checks belong together: bundles came from the WebGL folder, and nothing
        // at all was asked of the PC folder.
        Assert.Contains(_server.Host.Requests, r => r.Path.StartsWith("/CDN/WebGL/v1.0/", StringComparison.Ordinal) && r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.Host.Requests, r => r.Path.StartsWith("/CDN/PC/", StringComparison.Ordinal));
        Assert.Equal(AssetPackages.Initialization.PackagePlayMode.Web, BootScene.Instance!.PlayMode);
        Assert.False(AssetPackages.Runtime.AssetPackageManager.CacheEnabled);
    }

    [Fact]
    public void GMTakesTheGMResourceVersion()
    {
        // GM is set before the Boot scene loads, so it is in place when the version document is
        // read. The document offers v1.0 as resVer and v2.0 as resVerGM, which makes the folder in
        // the request paths show which one was taken.
        using var session = new LaunchSession(_server, beforeBoot: () => HotFixBridge.GM = true);
        try
        {
            LaunchSession.Confirm(session.WaitForBox("the found-files box"));
            session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");

            Assert.Contains(_server.Host.Requests, r => r.Path.StartsWith("/CDN/PC/v2.0/", StringComparison.Ordinal) && r.Path.EndsWith(".bundle", StringComparison.Ordinal));
            Assert.DoesNotContain(_server.Host.Requests, r => r.Path.StartsWith("/CDN/PC/v1.0/", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, and while the player still exists, since the
            // using declaration disposes the session only at the end of the method.
            LocalSave.DeleteKey("GM");
        }
    }

    [Fact]
    public void RefusingTheConsentEndsTheGameAndStoresNothing()
    {
        using var session = new LaunchSession(_server, privacy: PrivacyAnswer.Refuse);
        session.StepUntil(() => session.Player.IsQuitRequested, "the game to end");

        Assert.Contains("拒绝授权", session.LogTexts);
        Assert.False(LocalSave.HasKey("QuickPrivateAgree"));
        // The version document is the first thing the launch asks for, so no request below this
        // path means the refusal stopped it before any contact.
        Assert.Empty(_server.RequestsUnder("/Version"));
    }

    /// <summary>
    /// The cases sit on both sides of zero: 1 and 5 switch logging off, while 0 and -1 leave it on.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void CloseDebugSwitchesLoggingAfterTheDocument(int closeDebug, bool loggingOn)
    {
        // The other switches follow a different rule from closeDebug: 2 and -1 both count as on,
        // and only the 0 of openDownload reads as off.
        _server.WriteVersionDocument(("closeDebug", closeDebug), ("openPay", 2), ("openAd", -1), ("openDownload", 0));
        using var session = new LaunchSession(_server);
        session.StepUntil(() => session.ShownBoxes.Count > 0, "the found-files box");

        Assert.Equal(loggingOn, ConsoleLogger.Enabled);
        Assert.True(HotFixBridge.openPay);
        Assert.True(HotFixBridge.openAd);
        Assert.False(HotFixBridge.openDownload);
        var lines = session.LogTexts;
        // This line marks the point where the switch takes effect. With logging off it must be the
        // last one, so an index of 4 means a count of exactly 5; with logging on, the later "Found
        // total " line must still appear after it.
        int noError1 = lines.FindIndex(l => l.Contains(" no error 1 -> ", StringComparison.Ordinal));
        Assert.True(noError1 >= 0);
        if (loggingOn)
            Assert.Contains("Found total ", string.Join("\n", lines[noError1..]));
        else
            Assert.Equal(noError1 + 1, lines.Count);
    }
}
