/*
 * Polls on each tick whether the launch has reached the chosen milestone, judged by a replaced
 * version document or by the patch machine's current node, then logs and quits once.
 */
using Engine;
using Kit;

namespace Player.Launch;

/// <summary>Quits the run with exit code 0 once the launch reaches a milestone.</summary>
internal sealed class MilestoneExit(EnginePlayer player, LaunchMilestone milestone) : IFrameSystem
{
    private static readonly string s_preLoadNode = StateMachine.NameOf(typeof(FsmPreLoad));
    private static readonly string s_patchDoneNode = StateMachine.NameOf(typeof(FsmPatchDone));

    /// <summary>
    /// Taken at construction, so this object must exist before the launch applies its document, or
    /// that change goes unseen.
    /// </summary>
    private readonly VersionData _initialDocument = HotFixBridge.mVersionData;
    private bool _done;

    public int Order => 2000;

    public void Tick()
    {
        if (_done || !Reached()) return;
        _done = true;
        player.Log.Info("Reached " + milestone + " after " + ((float)player.SecondsSinceStart).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s, frame " + player.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; quitting");
        player.Quit(0);
    }

    private bool Reached()
    {
        if (milestone == LaunchMilestone.VersionApplied)
            return !ReferenceEquals(HotFixBridge.mVersionData, _initialDocument);
        if (!player.Singletons.TryGetSingleton<PatchManager>(out var manager)) return false;
        string node = manager.Machine?.CurrentNodeName ?? "";
        // A tick only samples the current node, so a preload step passed between two ticks is
        // caught by the later node.
        return node == s_preLoadNode || node == s_patchDoneNode;
    }
}
