using Engine;

namespace Engine_Tests.Core;

[Collection(PlayerCollection.Name)]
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
        a.MoveToFirst();
        // Components added child-first; per-frame calls still follow the tree: root, a, b.
        b.AddComponent<Recorder>();
        a.AddComponent<Recorder>();
        root.AddComponent<Recorder>();
        Assert.Equal(["b:created", "b:enabled", "a:created", "a:enabled", "root:created", "root:enabled"], t.Trace);

        t.Trace.Clear();
        t.Frames(2);
        Assert.Equal([
            "b:first", "a:first", "root:first",
            "root:update", "a:update", "b:update",
            "root:late", "a:late", "b:late",
            "root:update", "a:update", "b:update",
            "root:late", "a:late", "b:late",
        ], t.Trace);

        t.Trace.Clear();
        root.SetActive(false);
        Assert.Equal(["root:disabled", "a:disabled", "b:disabled"], t.Trace);
        t.Trace.Clear();
        t.Frames(1);
        Assert.Empty(t.Trace);
        root.SetActive(true);
        root.Destroy();
        Assert.Equal(["root:enabled", "a:enabled", "b:enabled", "root:disabled", "root:destroyed", "a:disabled", "a:destroyed", "b:disabled", "b:destroyed"], t.Trace);
        Assert.True(a.IsDestroyed);
        Assert.Empty(t.Player.Roots);
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilShown()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var r = hidden.AddComponent<Recorder>();
        t.Frames(1);
        Assert.Empty(t.Trace);
        hidden.SetActive(true);
        t.Frames(1);
        Assert.Equal(["hidden:created", "hidden:enabled", "hidden:first", "hidden:update", "hidden:late"], t.Trace);

        t.Trace.Clear();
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
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        t.Frames(2);
        Assert.Equal(2, t.Trace.FindAll(s => s == "good:update").Count);
        Assert.Equal(2, t.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var obj = new SceneObject("x");
        obj.AddComponent<Adder>();
        t.Frames(1);
        Assert.Equal(["x:created", "x:enabled"], t.Trace);
        t.Frames(1);
        Assert.Equal(["x:created", "x:enabled", "x:first", "x:update", "x:late"], t.Trace);
        Assert.Same(obj.GetComponent<Recorder>(), obj.GetOrAddComponent<Recorder>());
    }

    [Fact]
    public void HidingAnObjectFromItsOwnEnabledCallLeavesNothingEnabled()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var obj = new SceneObject("o");
        obj.SetActive(false);
        var child = new SceneObject("child", obj);
        obj.AddComponent<HidesOnEnable>();
        var after = obj.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        obj.SetActive(true);
        Assert.False(obj.ActiveInHierarchy);
        Assert.False(after.IsActiveAndEnabled);
        Assert.False(child.GetComponent<Recorder>()!.IsActiveAndEnabled);
        Assert.DoesNotContain("o:enabled", t.Trace);
        Assert.DoesNotContain("child:enabled", t.Trace);
    }

    [Fact]
    public void FrameSystemsTickByOrderAfterRoutinesAndBeforeTheLatePhase()
    {
        using var t = new TestPlayer();
        Recorder.Trace = t.Trace;
        var obj = new SceneObject("c");
        obj.AddComponent<Recorder>().StartRoutine(EveryFrame());
        foreach (var order in new[] { 5, -1, 3 }) t.Player.AddFrameSystem(new TracingSystem(order, t.Trace));
        var failing = new TracingSystem(0, t.Trace) { Fails = true };
        t.Player.AddFrameSystem(failing);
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

    sealed class TracingSystem(int order, List<string> trace) : IFrameSystem
    {
        public bool Fails;
        public int Order => order;

        public void Tick()
        {
            trace.Add($"system {order}");
            if (Fails) throw new InvalidOperationException("system broke");
        }
    }

    sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    sealed class HidesOnEnable : Component
    {
        protected override void OnEnabled() => Owner.SetActive(false);
    }

    sealed class Adder : Component
    {
        protected override void OnUpdate()
        {
            Owner.GetOrAddComponent<Recorder>();
        }
    }
}
