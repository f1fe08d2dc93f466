/*
 * Plays a complete first launch and then a second one against a single content server and data
 * folder, to show what the first leaves behind for the second. xUnit awaits InitializeAsync before
 * the test and DisposeAsync after it, so the server outlives both sessions. The first session is
 * stepped by hand from consent to confirmed download, and its using block ends it before the
 * second begins. The second gets no input, so whatever it skips must come from the state stored on
 * disk.
 */
using ChannelSdk;
using Engine;

namespace EndToEnd_Tests.Launch;

public sealed class LaunchFlowTests : IAsyncLifetime
{
    private LaunchServer _server = null!;

    public async Task InitializeAsync() => _server = await LaunchServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Text(int id) => HotFixBridge.GetLanguageMsgById(id);

    [Fact]
    public void FreshStartAsksConsentDownloadsThenSecondStartDownloadsNothing()
    {
        using (var first = new LaunchSession(_server, privacy: PrivacyAnswer.Ask))
        {
            first.StepUntil(() => ChannelSdkClient.Instance.PrivacyDialog.IsShown, "the privacy dialog");
            // Five more frames give the launch time to run on without consent; only then does an
            // empty request list prove that it waits.
            first.Step(5);
            Assert.Empty(_server.RequestsUnder("/Version"));
            Assert.False(HotFixBridge.QuickPrivateAgree);

            ChannelSdkClient.Instance.PrivacyDialog.Agree();
            first.StepUntil(() => HotFixBridge.QuickPrivateAgree, "the consent");
            // Opens the settings file anew from the data folder, so the consent is proven to be on
            // disk while the first session still runs.
            Assert.Equal(1, new StoredSettings(Path.Combine(_server.DataFolder, StoredSettings.FileName)).GetInt("QuickPrivateAgree"));

            var box = first.WaitForBox("the found-files box");
            var found = Assert.Single(first.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
            Assert.True(found.TotalCount > 0);
            Assert.Equal(PatchWindow.FoundFilesText(found.TotalCount, found.TotalSizeBytes), box.ContentText);
            Assert.False(box.ShowsCancel);
            // Text(9), the download's status line, must be missing here, because the download
            // starts only after the box is confirmed.
            Assert.Equal([Text(10), Text(13), Text(12), Text(8)], first.Tips);
            Assert.DoesNotContain(_server.Host.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));

            LaunchSession.Confirm(box);
            first.StepUntil(() => first.ReachedPreLoad, "FsmPreLoad");

            Assert.Equal([Text(10), Text(13), Text(12), Text(8), Text(9)], first.TipsUpToPreLoad);
            var progress = first.DownloadProgress();
            Assert.NotEmpty(progress);
            // The last progress event has to end on the totals the found-files event announced, so
            // no file or byte is left uncounted.
            Assert.Equal(found.TotalCount, progress[^1].CurrentDownloadCount);
            Assert.Equal(found.TotalSizeBytes, progress[^1].CurrentDownloadSizeBytes);
            Assert.Empty(first.ShownBoxes);
            Assert.Equal(1f, LaunchSession.Window.Owner.FindChild("UIWindow/Slider")!.Get<Engine.UI.ProgressBar>()!.Value);
        }

        // Without this, the bundle requests of the first start would still be recorded and fail
        // the check for no downloads below.
        _server.Host.ClearRequests();
        using var second = new LaunchSession(_server, privacy: PrivacyAnswer.Ask);
        second.StepUntil(() => second.ReachedPreLoad, "FsmPreLoad on the second start");

        Assert.False(ChannelSdkClient.Instance.PrivacyDialog.IsShown);
        Assert.Contains("Not found any download files !", second.LogTexts);
        Assert.Empty(second.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        // The fifth line is Text(7) where the first start had Text(9): the download step was
        // passed over.
        Assert.Equal([Text(10), Text(13), Text(12), Text(8), Text(7)], second.TipsUpToPreLoad);
        Assert.DoesNotContain(_server.Host.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Empty(LaunchSession.Window.MessageBoxes);
    }
}
