/*
 * Checks the order in which component callbacks run by comparing a string trace with the exact
 * list expected. Each test makes its own TestPlayer, points Recorder.Trace at that player's trace,
 * builds scene objects and then steps frames. Recorder appends "name:call" entries, while the
 * small private components provoke a failure, a hide or a late addition. Recorder.Trace has to be
 * set before the first Attach, because creation and enabling are recorded during that call on a
 * shown object.
 */
using Engine;

namespace Engine_Tests.Core;

public sealed class LifeCycleTests
{
    [Fact]
    public void CallsRunInPhaseAndTreeOrder()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var root = new SceneObject("root");
        var b = new SceneObject("b", root);
        var a = new SceneObject("a", root);
        // b was made before a, so this move gives a tree order that differs from both the creation
        // order and the attach order, and the expected lists can tell the three apart.
        a.MoveToFirst();
        // Components added child-first; per-frame calls still follow the tree: root, a, b.
        b.Attach<Recorder>();
        a.Attach<Recorder>();
        root.Attach<Recorder>();
        Assert.Equal(["b:created", "b:enabled", "a:created", "a:enabled", "root:created", "root:enabled"], t.Trace);

        t.Trace.Clear();
        t.Frames(2);
        // First-frame calls keep the attach order and come once. Updates of the whole tree finish
        // before the late calls begin, so two frames give 3 + 2 × 6 = 15 entries.
        Assert.Equal([
            "b:first", "a:first", "root:first",
            "root:update", "a:update", "b:update",
            "root:late", "a:late", "b:late",
            "root:update", "a:update", "b:update",
            "root:late", "a:late", "b:late",
        ], t.Trace);

        t.Trace.Clear();
        root.SetShown(false);
        Assert.Equal(["root:disabled", "a:disabled", "b:disabled"], t.Trace);
        t.Trace.Clear();
        t.Frames(1);
        Assert.Empty(t.Trace);
        root.SetShown(true);
        root.Destroy();
        // Destruction pairs disabled with destroyed object by object, parent first, rather than
        // disabling the whole tree beforehand.
        Assert.Equal(["root:enabled", "a:enabled", "b:enabled", "root:disabled", "root:destroyed", "a:disabled", "a:destroyed", "b:disabled", "b:destroyed"], t.Trace);
        Assert.True(a.IsDestroyed);
        Assert.Empty(t.Player.Roots);
    }

    [Fact]
    public void AClosedWindowEndsTheRunBeforeTheFrameRuns()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        new SceneObject("root").Attach<Recorder>();
        t.Step();
        // Taken after one normal frame, so an unchanged count and a FrameCount still at 1 show
        // that the closing step neither ran nor drew a frame.
        int drawn = t.Backend.DrawCount;
        t.Trace.Clear();

        t.Backend.CloseRequested = true;
        Assert.False(t.Player.Step());
        Assert.True(t.Player.IsQuitRequested);
        Assert.Equal(0, t.Player.ExitCode);
        Assert.Empty(t.Trace);
        Assert.Equal(drawn, t.Backend.DrawCount);
        Assert.Equal(1, t.Player.FrameCount);
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilShown()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var hidden = new SceneObject("hidden");
        hidden.SetShown(false);
        var r = hidden.Attach<Recorder>();
        t.Frames(1);
        Assert.Empty(t.Trace);
        hidden.SetShown(true);
        t.Frames(1);
        Assert.Equal(["hidden:created", "hidden:enabled", "hidden:first", "hidden:update", "hidden:late"], t.Trace);

        t.Trace.Clear();
        // The frame between the two switches adds no update or late entry, and enabling again does
        // not repeat the creation call.
        r.Enabled = false;
        t.Frames(1);
        r.Enabled = true;
        Assert.Equal(["hidden:disabled", "hidden:enabled"], t.Trace);
    }

    [Fact]
    public void FailingComponentDoesNotStopOthers()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        new SceneObject("bad").Attach<Thrower>();
        new SceneObject("good").Attach<Recorder>();
        t.Frames(2);
        // Two updates and two errors over two frames: the throwing component is called again in
        // the second frame, not switched off after the first.
        Assert.Equal(2, t.Trace.FindAll(s => s == "good:update").Count);
        Assert.Equal(2, t.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var obj = new SceneObject("x");
        obj.Attach<Adder>();
        t.Frames(1);
        // The recorder is created during the update phase, yet even the late phase of that same
        // frame passes it by.
        Assert.Equal(["x:created", "x:enabled"], t.Trace);
        t.Frames(1);
        Assert.Equal(["x:created", "x:enabled", "x:first", "x:update", "x:late"], t.Trace);
        Assert.Same(obj.Get<Recorder>(), obj.GetOrAttach<Recorder>());
    }

    [Fact]
    public void HidingAnObjectFromItsOwnEnabledCallLeavesNothingEnabled()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var obj = new SceneObject("o");
        obj.SetShown(false);
        var child = new SceneObject("child", obj);
        // Attached ahead of the Recorder, so its enabled call hides the owner while SetShown(true)
        // is still working through the remaining components and the child.
        obj.Attach<HidesOnEnable>();
        var after = obj.Attach<Recorder>();
        child.Attach<Recorder>();
        obj.SetShown(true);
        Assert.False(obj.IsShownInTree);
        Assert.False(after.IsActiveAndEnabled);
        Assert.False(child.Get<Recorder>()!.IsActiveAndEnabled);
        Assert.DoesNotContain("o:enabled", t.Trace);
        Assert.DoesNotContain("child:enabled", t.Trace);
    }

    [Fact]
    public void FrameSystemsTickByOrderAfterRoutinesAndBeforeTheLatePhase()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var obj = new SceneObject("c");
        obj.Attach<Recorder>().StartRoutine(EveryFrame());
        // Added as 5, -1, 3 and then 0, so the sorted trace cannot come from the order of adding.
        foreach (var order in new[] { 5, -1, 3 }) t.Player.AddFrameSystem(new TracingSystem(order, t.Trace));
        var failing = new TracingSystem(0, t.Trace) { Fails = true };
        t.Player.AddFrameSystem(failing);
        // A warm-up frame keeps "c:first" out of the compared trace. The failing system already
        // throws here, which makes two errors by the end.
        t.Frames(1);
        t.Trace.Clear();
        t.Frames(1);
        Assert.Equal(["c:update", "routine", "system -1", "system 0", "system 3", "system 5", "c:late"], t.Trace);
        Assert.Equal(2, t.Errors.Count(e => e.Contains("system broke")));
        Assert.True(t.Player.RemoveFrameSystem(failing));

        System.Collections.IEnumerator EveryFrame()
        {
            while (true) { yield return null; t.Trace.Add("routine"); }
        }
    }

    private sealed class TracingSystem(int order, List<string> trace) : IFrameSystem
    {
        public bool Fails;
        public int Order => order;

        public void Tick()
        {
            // Traced before the throw, so a failing system still shows its place in the order.
            trace.Add($"system {order}");
            if (Fails) throw new InvalidOperationException("system broke");
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class HidesOnEnable : Component
    {
        protected override void OnEnabled() => Owner.SetShown(false);
    }

    private sealed class Adder : Component
    {
        protected override void OnUpdate()
        {
            Owner.GetOrAttach<Recorder>();
        }
    }
}
