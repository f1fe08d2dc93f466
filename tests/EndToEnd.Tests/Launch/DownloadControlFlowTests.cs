/*
 * Drives the launch through its download controls against a local server: the disk space check,
 * the pause button and the stored rate limit. The two larger flows, ShortVolume and
 * PauseAndResume, are static methods that take the server, so the second class runs them again
 * with content built from chunks. Each flow starts a LaunchSession, waits for a box, confirms it
 * and steps on until FsmPreLoad is reached. Hooks and settings that must act from the start are
 * set in the beforeBoot callback, before the launch can read them.
 */
using AssetPackages.Operations;
using AssetPackages.Runtime;
using ContentServer;
using Engine;
using Kit;
using AssetPackages.Transfer;

namespace EndToEnd_Tests.Launch;

/// <summary>The download controls in the launch: the disk space box, pause and resume from the window, the stored rate limit.</summary>
public sealed class DownloadControlFlowTests : IAsyncLifetime
{
    private LaunchServer _server = null!;

    public async Task InitializeAsync() => _server = await LaunchServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Taken from the running PatchManager at each use. Read it once a box or the download shows
    /// that the downloader exists; before that it may be null.
    /// </summary>
    private static AssetPackages.Operations.PackageDownloader Downloader => SingletonRegistry.GetSingleton<PatchManager>().Downloader!;

    [Fact]
    public void AVolumeShortByOneByteShowsTheSpaceBoxInsteadOfTheFoundFilesBoxAndTheRetryWithEnoughOffersTheDownload() =>
        ShortVolume(_server);

    [Fact]
    public void ThePauseButtonPausesTheDownloadShowsItAndResumesIt() => PauseAndResume(_server);

    /// <summary>The space box for a volume short by one byte, then the found-files box once there is enough.</summary>
    internal static void ShortVolume(LaunchServer server)
    {
        // The disk query below captures this variable, so assigning it changes the free space that
        // the next check sees.
        long free = 0;
        var shortages = new List<DownloadEventDefine.DiskSpaceShort>();
        // Created inside beforeBoot, so it stays null if the session fails before that; the
        // finally block allows for this.
        EventGroup? recorder = null;
        try
        {
            using var session = new LaunchSession(server, beforeBoot: () =>
            {
                DiskSpace.Query = _ => free;
                recorder = new EventGroup();
                // Listening starts before the boot, so the first shortage is recorded too.
                recorder.AddListener<DownloadEventDefine.DiskSpaceShort>(m => shortages.Add((DownloadEventDefine.DiskSpaceShort)m));
            });
            var box = session.WaitForBox("the disk space box");
            var shortage = Assert.Single(shortages);
            // Whole files need what is fetched; a bundle built from chunks needs its whole size for its part.
            Assert.Equal(Downloader.Files.Sum(f => f.Size), shortage.NeededBytes);
            Assert.Equal(Downloader.RequiredDiskBytes, shortage.NeededBytes);
            Assert.Equal(0, shortage.FreeBytes);
            // The files were found and logged, yet the event for the found-files box is held back
            // while space is short.
            Assert.Contains(session.LogTexts, t => t.StartsWith("Found total ", StringComparison.Ordinal));
            Assert.Empty(session.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
            // No free bytes at all are shown as "0.0" megabytes.
            Assert.Equal(LauncherNotice.Get(LauncherNotice.DiskSpaceShort, DownloadFigures.Megabytes(shortage.NeededBytes), "0.0"), box.ContentText);

            // One byte too few must still count as short. If 1000 bytes are needed, 999 brings the
            // space box back and 1000 lets the download be offered.
            free = shortage.NeededBytes - 1;
            LaunchSession.Confirm(box);
            session.WaitForBox("the disk space box again");
            Assert.Equal(shortage.NeededBytes - 1, shortages[^1].FreeBytes);

            // Exactly the needed size is enough: the limit itself passes.
            free = shortage.NeededBytes;
            LaunchSession.Confirm(session.ShownBoxes[0]);
            var found = session.WaitForBox("the found-files box");
            // Of the three checks, the last alone sends this event.
            Assert.Single(session.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
            LaunchSession.Confirm(found);
            session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");
        }
        finally
        {
            recorder?.RemoveAllListener();
        }
    }

    /// <summary>The pause button during a slow download: the transfers pause, the window says so, the resume finishes it.</summary>
    internal static void PauseAndResume(LaunchServer server)
    {
        using var session = new LaunchSession(server);
        var window = LaunchSession.Window;
        var found = session.WaitForBox("the found-files box");
        // Slow from here on (bundle files and chunk packs alike), so the download lasts long enough to pause.
        server.Host.SetFaults(new FaultRule { Path = "/CDN/*", BytesPerSecond = 40_000 });
        LaunchSession.Confirm(found);
        // Waiting for the first bytes makes sure that the pause meets a transfer under way and not
        // one still to begin.
        session.StepUntil(() => window.PauseButton is not null && Downloader.CurrentDownloadBytes > 0, "the pause button");

        window.PauseButton!.Click();
        Assert.True(Downloader.IsPaused);
        // The downloader is paused as soon as the button is clicked, but the window's text may
        // follow some frames later, so it is waited for.
        session.StepUntil(() => window.SpeedText == LauncherNotice.Get(LauncherNotice.Paused), "the paused line");
        Assert.Equal("<b>" + LauncherNotice.Get(LauncherNotice.ResumeButton) + "</b>", window.PauseButton!.Owner.FindChild("Text")!.Get<Engine.UI.TextLabel>()!.Text);
        // Pausing does not leave the download step.
        Assert.Equal("FsmDownloadFiles", LaunchSession.CurrentStep);

        // The speed limit goes before the resume, so the rest of the download does not crawl at
        // 40,000 bytes a second.
        server.Host.ClearFaults();
        window.PauseButton!.Click();
        Assert.False(Downloader.IsPaused);
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");
        Assert.Empty(session.Events.OfType<PatchEventDefine.WebFileDownloadFailed>());
        // The button goes away with the download, so a later step must not expect one.
        Assert.Null(window.PauseButton);
    }

    [Fact]
    public void TheStoredLimitIsAppliedToTheDownloadAndAChangeWhileItRunsTakesHoldAtOnce()
    {
        // Set before the boot, so the launch has to pick the limit up from the settings when it
        // sets up the download.
        using var session = new LaunchSession(_server, beforeBoot: () => DownloadSettings.MaxDownloadRate = 4096);
        LaunchSession.Confirm(session.WaitForBox("the found-files box"));
        session.StepUntil(() => LaunchSession.CurrentStep == "FsmDownloadFiles", "the download");
        var throttle = AssetPackageManager.DefaultPackage!.Transfers.Throttle;
        Assert.Equal(4096, throttle.BytesPerSecond);

        // The throttle is checked with no frame stepped in between: the setter itself must pass
        // the new value on.
        DownloadSettings.MaxDownloadRate = 0;
        Assert.Equal(0, throttle.BytesPerSecond);
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");
        Assert.Equal(0, StoredSettings.Shared.GetInt(DownloadSettings.MaxDownloadRateKey));
    }

    /// <summary>
    /// The values go into the store directly, since the setter refuses such a limit, as the check
    /// with 1 shows. "text" does not parse and is stored as a string; "-5" and "1" are stored as
    /// integers. In all three cases the launch runs on with a rate of 0 and logs a warning that
    /// names the key.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("-5")]
    [InlineData("1")]
    public void AnUnusableStoredLimitIsIgnoredWithAWarning(string stored)
    {
        using var session = new LaunchSession(_server, beforeBoot: () =>
        {
            if (int.TryParse(stored, out int value)) StoredSettings.Shared.SetInt(DownloadSettings.MaxDownloadRateKey, value);
            else StoredSettings.Shared.SetString(DownloadSettings.MaxDownloadRateKey, stored);
        });
        Assert.Throws<ArgumentOutOfRangeException>(() => DownloadSettings.MaxDownloadRate = 1);
        LaunchSession.Confirm(session.WaitForBox("the found-files box"));
        session.StepUntil(() => session.ReachedPreLoad, "FsmPreLoad");
        Assert.Equal(0, AssetPackageManager.DefaultPackage!.Transfers.Throttle.BytesPerSecond);
        Assert.Contains(session.Log, e => e.Level == LogLevel.Warning && e.Text.Contains(DownloadSettings.MaxDownloadRateKey, StringComparison.Ordinal));
        // Takes the unusable value out of the store, so a later launch does not read it.
        StoredSettings.Shared.DeleteKey(DownloadSettings.MaxDownloadRateKey);
    }
}

/// <summary>The same controls when the launch builds its bundles from chunks fetched with range requests.</summary>
public sealed class ChunkedDownloadControlFlowTests : IAsyncLifetime
{
    private LaunchServer _server = null!;

    public async Task InitializeAsync() => _server = await LaunchServer.StartAsync(chunks: true);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The same flow as for whole files; here the needed bytes are the full bundle sizes, though
    /// fewer bytes are fetched.
    /// </summary>
    [Fact]
    public void AShortVolumeCountsTheWholeSizeOfBundlesBuiltFromChunks() => DownloadControlFlowTests.ShortVolume(_server);

    [Fact]
    public void ThePauseButtonPausesAndResumesAChunkedDownload()
    {
        DownloadControlFlowTests.PauseAndResume(_server);
        // Built from chunks: ranges of chunk packs, no whole bundle file.
        Assert.Contains(_server.Host.Requests, r => r.Range is not null && r.Status == 206);
        Assert.DoesNotContain(_server.Host.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
    }
}
