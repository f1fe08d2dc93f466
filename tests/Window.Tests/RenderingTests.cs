/*
 * Checks, without opening a window, what the engine decides to draw: materials, camera projection,
 * and the lists of UI items, cameras and world renderers. A test first creates a Scene, whose
 * headless player has a fixed screen size; objects made after it turn up under scene.Player.Roots
 * without being handed over. The list tests pass those roots and a screen size to a
 * SceneDrawCollector, then compare the order, the widths or the allocations of the result. The
 * material and camera tests ask the component directly.
 */
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Rendering;
using Engine.UI;

namespace Window_Tests;

public sealed class RenderingTests
{
    /// <summary>
    /// Reading OwnMaterial has a side effect: it puts the copy in place of the shared material, so
    /// Material returns the copy from then on. The copy refers to the same texture object but has
    /// its own colour and offset, which is why changing them leaves b untouched.
    /// </summary>
    [Fact]
    public void ARenderersOwnMaterialIsACopyMadeOnFirstUse()
    {
        using var scene = new Scene();
        var shared = new Material("shared") { Color = new Color(1, 0, 0) };
        shared.BaseTexture = Texture.Solid("t", Color.White);
        var a = new SceneObject("a").Attach<ShapeRenderer>();
        var b = new SceneObject("b").Attach<ShapeRenderer>();
        a.Material = shared;
        b.Material = shared;

        var own = a.OwnMaterial;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.OwnMaterial);
        Assert.Same(own, a.Material);
        Assert.Same(shared.BaseTexture, own.BaseTexture);

        own.SetOffset(Material.BaseTextureSlot, new Vector2(1.5f, 2f));
        own.Color = new Color(0, 1, 0);
        Assert.Equal(Vector2.Zero, shared.BaseTextureOffset);
        Assert.Equal(new Color(1, 0, 0), shared.Color);
        Assert.Same(shared, b.Material);

        // Given another material, the next use copies that one.
        var other = new Material("other") { Color = new Color(0, 0, 1) };
        a.Material = other;
        Assert.Equal(new Color(0, 0, 1), a.OwnMaterial.Color);
        // Holds because the OwnMaterial read just above has already swapped in the copy.
        Assert.NotSame(other, a.Material);
    }

    [Fact]
    public void TheCameraSeesRightAsRightAndUpAsUpInBothProjections()
    {
        using var scene = new Scene();
        var cam = new SceneObject("cam").Attach<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Orthographic has to come last, since the top-edge check after the loop uses the
        // projection the loop leaves behind. Screen Y grows downwards, so a point higher in the
        // world gets a smaller Y.
        foreach (var projection in new[] { CameraProjection.Perspective, CameraProjection.Orthographic })
        {
            cam.Projection = projection;
            var centre = cam.WorldToScreen(Vector3.Zero, 400, 400)!.Value;
            var right = cam.WorldToScreen(new Vector3(1, 0, 0), 400, 400)!.Value;
            var up = cam.WorldToScreen(new Vector3(0, 1, 0), 400, 400)!.Value;
            Assert.Equal(200, centre.X, 2);
            Assert.Equal(200, centre.Y, 2);
            Assert.True(right.X > centre.X, projection.ToString());
            Assert.True(up.Y < centre.Y, projection.ToString());
        }
        // Orthographic size is half the visible height: 5 units up is the top edge.
        Assert.Equal(0, cam.WorldToScreen(new Vector3(0, 5, 0), 400, 400)!.Value.Y, 2);
        // Turned half round, the camera sees the point behind its old view.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI);
        // The camera stands at z = -10 and now faces away from the origin, which lies 10 units
        // behind it; WorldToScreen answers null for such a point.
        cam.Projection = CameraProjection.Perspective;
        Assert.Null(cam.WorldToScreen(Vector3.Zero, 400, 400));
    }

    [Fact]
    public void DrawOrderFollowsTheTreeAndMovingToLastBringsToTheFront()
    {
        using var scene = new Scene(750, 1334);
        var canvas = Scene.Canvas();
        var a = Scene.Box(canvas, "a", Vector2.Zero, new Vector2(100, 100));
        a.Attach<Image>();
        var child = Scene.Box(a, "child", Vector2.Zero, new Vector2(10, 10));
        child.Attach<Image>();
        var b = Scene.Box(canvas, "b", Vector2.Zero, new Vector2(100, 100));
        b.Attach<Image>();
        var hidden = Scene.Box(canvas, "hidden", Vector2.Zero, new Vector2(100, 100));
        hidden.Attach<Image>();
        hidden.SetShown(false);
        var collector = new SceneDrawCollector();

        // Collects afresh on each call, so it sees the latest tree. Parents come before their
        // children and siblings keep their order; a hidden object adds no item.
        string Order() => string.Join(",", collector.Collect(scene.Player.Roots, 750, 1334).UI.Select(i => i.Source!.Name));
        Assert.Equal("a,child,b", Order());
        // The whole subtree moves: the siblings become b, hidden, a, and child still follows a.
        a.MoveToLast();
        Assert.Equal("b,a,child", Order());
        hidden.SetShown(true);
        Assert.Equal("b,hidden,a,child", Order());

        // A canvas with a lower sort order draws below the others, whatever the scene order.
        var top = Scene.Canvas("top");
        // This canvas is created last, so only its sort order can put "t" first.
        top.Get<UICanvas>()!.SortOrder = -1;
        Scene.Box(top, "t", Vector2.Zero, new Vector2(5, 5)).Attach<Image>();
        Assert.Equal("t,b,hidden,a,child", Order());
    }

    [Fact]
    public void AProgressBarsFillIsItsValueOfTheTrack()
    {
        using var scene = new Scene(750, 1334);
        var canvas = Scene.Canvas();
        var barObject = Scene.Box(canvas, "bar", Vector2.Zero, new Vector2(610, 30));
        var bar = barObject.Attach<ProgressBar>();
        bar.Padding = 5;
        var collector = new SceneDrawCollector();
        // A width of -1 means that no fill item is expected. The track is 610 wide with 5 of
        // padding at each end, leaving 600: 0.3 gives 180, 1.7 is held to 600, and zero, negative
        // and NaN values leave the track as the only item.
        foreach (var (value, width) in new[] { (0.3f, 180f), (0f, -1f), (1f, 600f), (1.7f, 600f), (-2f, -1f), (float.NaN, -1f) })
        {
            bar.Value = value;
            var items = collector.Collect(scene.Player.Roots, 750, 1334).UI;
            Assert.Equal(610, items[0].Width);
            if (width < 0) Assert.Single(items);
            else Assert.Equal(width, items[1].Width, 3);
        }
    }

    [Fact]
    public void ACollectedSceneThatDoesNotChangeAllocatesNothing()
    {
        using var scene = new Scene(375, 667);
        var window = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
        window.FindChild("UIWindow/Slider")!.Get<ProgressBar>()!.Value = 0.3f;
        var cam = new SceneObject("cam").Attach<Camera>();
        var sprite = new SceneObject("sprite").Attach<Sprite>();
        scene.Player.Step();
        var collector = new SceneDrawCollector();
        // Past the first-call work, which may allocate on this thread.
        Allocations.WarmUp(() => collector.Collect(scene.Player.Roots, 375, 667));
        // The counter covers this thread only and is read after the warm-up, so the delegate
        // passed there is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) collector.Collect(scene.Player.Roots, 375, 667);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These checks keep the zero above from being the result of an empty scene: the UI, the
        // camera and the sprite must all have been collected.
        Assert.True(collector.List.UI.Count > 5);
        Assert.Single(collector.List.Cameras);
        Assert.Single(collector.List.World);
        _ = cam; _ = sprite;
    }

    [Fact]
    public void RenderersDrawBySortingOrderThenInSceneOrder()
    {
        using var scene = new Scene();
        var names = new[] { "a", "b", "c", "d" };
        var orders = new[] { 2, 0, -1, 0 };
        // The orders are a=2, b=0, c=-1, d=0. The tie between b and d must keep scene order, so
        // the sort has to be stable: c, b, d, a.
        for (int i = 0; i < names.Length; i++) new SceneObject(names[i]).Attach<Sprite>().SortingOrder = orders[i];
        var world = new SceneDrawCollector().Collect(scene.Player.Roots, 100, 100).World;
        Assert.Equal("c,b,d,a", string.Join(",", world.Select(w => w.Renderer.Owner.Name)));
    }
}
