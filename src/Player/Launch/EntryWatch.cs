using Engine;
using Kit;

namespace Player.Launch;

/// <summary>
/// Ends the run once the game is entered (exit code 0): the "Launch" object has had its first frame, or the scene
/// "BattleSimulator" is active. Ends it with exit code 1 when the launch cannot go on: a failure box that nobody
/// answers, or, when boxes are answered, the failure count reaching <see cref="MaxFailures"/>.
/// </summary>
internal sealed class EntryWatch : IFrameSystem, IDisposable
{
    /// <summary>Failures tolerated when every box is retried; the next one ends the run.</summary>
    public const int MaxFailures = 3;

    private readonly EnginePlayer _player;
    private readonly bool _retried;
    private readonly EventGroup _failures;
    private int _failureCount;
    private int _launchSeenFrame = -1;
    private int _versionBoxesSeen;
    private bool _done;

    public EntryWatch(EnginePlayer player, bool boxesAreAnswered)
    {
        _player = player;
        _retried = boxesAreAnswered;
        _failures = new EventGroup(player.EventBus.Messages);
        foreach (var failure in PatchFailureEvents.All) _failures.AddListener(failure, OnFailure);
    }

    // After the package driver (1000), so a "Launch" object its loads make in a frame is seen in that frame and the
    // run ends in the next, once that object's first frame has run. Boxes are counted by their showing, so it does
    // not matter that the message-box answerer (500) may press one first.
    public int Order => 1100;

    public void Tick()
    {
        if (_done) return;
        if (_player.Scenes.ActiveSceneName == "BattleSimulator")
        {
            Finish(0, "The game is entered: scene BattleSimulator is active.");
            return;
        }
        if (_launchSeenFrame < 0)
        {
            if (SceneObject.Find("Launch") != null) _launchSeenFrame = _player.FrameCount;
        }
        else if (_player.FrameCount > _launchSeenFrame)
        {
            Finish(0, "The game is entered: the Launch object has run its first frame.");
            return;
        }
        CountVersionRequestFailure();
    }

    /// <summary>
    /// The version request's failure box comes before the patch flow has events; it is seen on the window, each
    /// showing once (a retry that fails at once shows the box again before a frame sees it hidden).
    /// </summary>
    private void CountVersionRequestFailure()
    {
        PatchWindow? window = PatchWindow.Instance;
        if (window == null || _player.Singletons.Contains<PatchManager>()) return;
        int shown = 0;
        foreach (PatchWindow.MessageBox box in window.MessageBoxes)
            shown += box.TimesShown;
        for (; _versionBoxesSeen < shown && !_done; _versionBoxesSeen++) OnFailure(null);
    }

    private void OnFailure(IEventMessage? message)
    {
        _failureCount++;
        string what = message?.GetType().Name ?? "version request failed";
        if (!_retried)
            Finish(1, "The launch cannot go on (" + what + ") and nobody answers its box.");
        else if (_failureCount >= MaxFailures)
            Finish(1, "The launch cannot go on: " + _failureCount + " failures, the last " + what + ".");
    }

    private void Finish(int exitCode, string line)
    {
        if (_done) return;
        _done = true;
        PlayerApp.Report("Player: " + line, exitCode);
        _player.Quit(exitCode);
    }

    public void Dispose() => _failures.RemoveAllListener();
}
