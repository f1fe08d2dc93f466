/*
 * Exercises the scene tree and its transforms: lookup by name and path, parenting and order,
 * message delivery, and rotation and world-space arithmetic. Tests that build objects first create
 * a TestPlayer, which holds the root list and the log, and dispose of it on exit. The two private
 * listeners append to one list given to them by the test, so the order of delivery can be compared
 * as a whole. Vector results go through AssertClose because rotations leave rounding errors.
 */
using System.Numerics;
using Engine;

namespace Engine_Tests.Core;

public sealed class SceneObjectTests
{
    [Fact]
    public void FindSkipsInactiveObjectsAndFindChildFollowsPaths()
    {
        using var t = new TestPlayer();
        var ui = new SceneObject("UIWindow");
        var slider = new SceneObject("Slider", ui);
        var tips = new SceneObject("txt_tips", slider);
        var hidden = new SceneObject("Hidden");
        _ = new SceneObject("Inner", hidden);
        hidden.SetShown(false);

        Assert.Same(tips, ui.FindChild("Slider/txt_tips"));
        Assert.Same(tips, SceneObject.Find("txt_tips"));
        Assert.Same(tips, SceneObject.Find("UIWindow/Slider/txt_tips"));
        Assert.Null(ui.FindChild("Slider/nothing"));
        // Find skips a hidden object and also a shown one below it, such as Inner.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Inner"));
        // FindChild starts from an object already in hand, so hidden parents do not stop it.
        Assert.NotNull(hidden.FindChild("Inner"));
        slider.SetShown(false);
        Assert.Null(SceneObject.Find("txt_tips"));
        // IsShownInTree takes the ancestors into account, while IsShown reports the object's own
        // flag, which hiding the slider left alone.
        Assert.False(tips.IsShownInTree);
        Assert.True(tips.IsShown);
    }

    [Fact]
    public void ParentsAndSiblingOrder()
    {
        using var t = new TestPlayer();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c", a);
        var d = new SceneObject("d", a);
        c.MoveToLast();
        Assert.Equal(["d", "c"], a.Children.Select(x => x.Name));
        d.SetParent(b);
        Assert.Same(b, d.Parent);
        Assert.Equal(["c"], a.Children.Select(x => x.Name));
        // c is a child of a, so this would close a loop in the tree.
        Assert.Throws<ArgumentException>(() => a.SetParent(c));
        // An object without a parent is reordered among the player's roots, so a, b becomes b, a.
        a.MoveToLast();
        Assert.Equal(["b", "a"], t.Player.Roots.Select(x => x.Name));
        b.SetShown(false);
        Assert.False(d.IsShownInTree);
        // The own flag of d was not cleared; leaving the hidden b is enough to make it shown
        // again.
        d.SetParent(a);
        Assert.True(d.IsShownInTree);
    }

    [Fact]
    public void DeliverMessageReachesComponentsOfTheObjectAndEverythingBelow()
    {
        using var t = new TestPlayer();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var grandchild = new SceneObject("grandchild", child);
        var off = new SceneObject("off", root);
        off.SetShown(false);
        var received = new List<string>();
        foreach (var o in new[] { root, child, grandchild, off }) o.Attach<Listener>().Received = received;
        // Host has no handler of that name and must be passed over without disturbing the
        // delivery.
        child.Attach<Host>();
        grandchild.Attach<NoArgListener>().Received = received;

        root.DeliverMessage("OnPlatformMessage", "hello");
        Assert.Equal(["root:hello", "child:hello", "grandchild:hello", "grandchild:no-arg"], received);
        received.Clear();
        // Without an argument the one-parameter handler still runs and gets null, which formats as
        // nothing after the colon.
        child.DeliverMessage("OnPlatformMessage");
        Assert.Equal(["child:", "grandchild:", "grandchild:no-arg"], received);
        received.Clear();
        root.DeliverMessage("Nobody");
        // An int does not fit the string parameter, so those listeners are skipped and the
        // parameterless handler still runs.
        root.DeliverMessage("OnPlatformMessage", 42);
        Assert.Equal(["grandchild:no-arg"], received);
    }

    [Fact]
    public void RotateAppliesZThenXThenYAboutLocalAxes()
    {
        using var t = new TestPlayer();
        var obj = new SceneObject("o");
        obj.Transform.Rotate(new Vector3(90, 90, 90));
        // Z first takes X to Y; X then takes Y to Z; Y then takes Z to X.
        var q = obj.Transform.LocalRotation;
        AssertClose(AxisX, Vector3.Transform(AxisX, q));
        // Z takes Y to -X, X leaves that alone, and Y takes -X to Z.
        AssertClose(AxisZ, Vector3.Transform(AxisY, q));
        AssertClose(-AxisY, Vector3.Transform(AxisZ, q));

        // A second rotation turns about the object's own, already turned axes.
        var spin = new SceneObject("spin");
        spin.Transform.Rotate(new Vector3(0, 90, 0));
        spin.Transform.Rotate(new Vector3(90, 0, 0));
        // Forward starts along Z, and a turn about the object's own X axis ends at -Y. Turning
        // about the fixed X axis would have left it at X.
        AssertClose(-AxisY, spin.Transform.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(45f, 300f, 10f)]
    [InlineData(300f, 45f, 200f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Compares rotations and not angles, since different angles can describe one rotation. The
        // absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Transform.ToEuler(q)}");
    }

    [Fact]
    public void WorldAndLocalValuesFollowTheParent()
    {
        using var t = new TestPlayer();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 90));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0), then moved by the
        // parent's (10, 0, 0).
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        // Setting the world position runs the steps backwards: minus the parent gives (0, 4, 0),
        // turned back (4, 0, 0), halved (2, 0, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertClose(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        AssertClose(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        // With no parent, local and world values coincide, so the world position and angle must
        // now appear as the local ones.
        child.SetParent(null, keepWorldTransform: true);
        AssertClose(new Vector3(10, 4, 0), child.Transform.LocalPosition);
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Z, 3);
    }

    private static readonly Vector3 AxisX = new(1, 0, 0);
    private static readonly Vector3 AxisY = new(0, 1, 0);
    private static readonly Vector3 AxisZ = new(0, 0, 1);

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Listener : Component
    {
        public List<string> Received = new();
        /// <summary>
        /// Private on purpose of the check: delivery has to find a handler by name even when it is
        /// not public.
        /// </summary>
        private void OnPlatformMessage(string? text) => Received.Add($"{Owner.Name}:{text}");
    }

    private sealed class NoArgListener : Component
    {
        public List<string> Received = new();
        public void OnPlatformMessage() => Received.Add($"{Owner.Name}:no-arg");
    }
}
