/*
 * Checks three per-frame components, RotateXYZ, Billboard and UVScroller, by attaching them to
 * scene objects and stepping a player with fixed 0.25 s frames. Four frames are therefore one
 * second, and speeds given per second turn into exact angles and offsets. Results are read from
 * the object's transform or the renderer's own material, and misuse is read from the captured
 * error lines. The last test builds the same components from a template instead of code.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Main_Tests.Runtime;

public sealed class SceneComponentTests : IDisposable
{
    private readonly ServicePlayer _run = new(step: 0.25f);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Rotations are built up over several frames in single precision, so vectors are compared by
    /// distance and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void RotateXYZTurnsAQuarterPerSecondAboutItsOwnYAxis()
    {
        var spinner = new SceneObject("Spinner");
        // The object is tipped first so that its own Y axis differs from the world's: its up
        // becomes (-1, 0, 0). A turn about the world's Y axis would move that vector and fail the
        // check on Up.
        spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var upBefore = spinner.Transform.Up;
        var forwardBefore = spinner.Transform.Forward;
        var rotate = spinner.Attach<RotateXYZ>();
        rotate.YSpeed = 90f;

        _run.Step(4);

        AssertNear(upBefore, spinner.Transform.Up);
        // A quarter turn about up takes forward to up × forward: (-1, 0, 0) × (0, 0, 1) = (0, 1,
        // 0).
        AssertNear(Vector3.Cross(upBefore, forwardBefore), spinner.Transform.Forward);
    }

    [Fact]
    public void RotateXYZAccumulatesAndStandsStillAtTimeScaleZero()
    {
        var spinner = new SceneObject("Spinner");
        spinner.Attach<RotateXYZ>().YSpeed = 90f;

        // Eight frames are 2 s, so 180 degrees at 90 per second, which turns forward from +Z to
        // -Z. The 20 frames at time scale zero must add nothing to that.
        _run.Step(8);
        AssertNear(-Vector3.UnitZ, spinner.Transform.Forward);

        GameTime.TimeScale = 0f;
        _run.Step(20);
        AssertNear(-Vector3.UnitZ, spinner.Transform.Forward);
    }

    [Fact]
    public void BillboardTakesTheTargetsWorldRotationButNotItsPosition()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 5, -10);
        camera.Transform.LocalRotation = Transform.FromEuler(new Vector3(20, 30, 0));
        var holder = new SceneObject("Holder");
        // The tilted parent makes local and world rotation differ. Copying the camera's rotation
        // into the sprite's local rotation would leave it 45 degrees off.
        holder.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 45));
        var sprite = new SceneObject("Sprite", holder);
        sprite.Transform.LocalPosition = new Vector3(1, 2, 3);
        sprite.Attach<Billboard>().target = camera.Transform;

        _run.Step();

        AssertNear(camera.Transform.Forward, sprite.Transform.Forward);
        AssertNear(camera.Transform.Up, sprite.Transform.Up);
        AssertNear(new Vector3(1, 2, 3), sprite.Transform.LocalPosition);
    }

    [Fact]
    public void BillboardWithoutTargetFailsEachFrameAndLeavesTheRotation()
    {
        var sprite = new SceneObject("Sprite");
        var rotation = Transform.FromEuler(new Vector3(0, 40, 0));
        sprite.Transform.LocalRotation = rotation;
        sprite.Attach<Billboard>();

        _run.Step(3);

        // One error for each of the three frames shows that the component stays enabled and tries
        // again, unlike UVScroller, which switches itself off.
        Assert.Equal(3, _run.Log.Texts(LogLevel.Error).Count(line => line.Contains("Billboard on \"Sprite\" has no target", StringComparison.Ordinal)));
        Assert.Equal(rotation, sprite.Transform.LocalRotation);
    }

    [Fact]
    public void UVScrollerOffsetFollowsGameTimeOnTheRenderersOwnMaterial()
    {
        var shared = new Material("Ground");
        var ground = new SceneObject("Ground");
        var renderer = ground.Attach<ShapeRenderer>();
        renderer.Material = shared;
        ground.Attach<UVScroller>();

        // Forty frames are 10 s, and an offset of 1 gives a default speed of 0.1 per second on
        // both axes.
        _run.Step(40);
        var offset = renderer.OwnMaterial.OffsetOf("_MainTex");
        Assert.Equal(1f, offset.X, 4);
        Assert.Equal(1f, offset.Y, 4);

        _run.Step(40);
        offset = renderer.OwnMaterial.OffsetOf("_MainTex");
        // After 20 s the offset is 2, so it is not wrapped back at 1.
        Assert.Equal(2f, offset.X, 4);
        Assert.Equal(2f, offset.Y, 4);
        // Writing goes to the renderer's own material; if it went to the shared one, every object
        // using that material would scroll.
        Assert.Equal(Vector2.Zero, shared.OffsetOf("_MainTex"));
    }

    [Fact]
    public void UVScrollerWithoutRendererSwitchesOffWithAnErrorEachTimeItIsEnabled()
    {
        var sky = new SceneObject("Sky");
        var scroller = sky.Attach<UVScroller>();

        // No frame has been stepped yet: the renderer is looked for as soon as the component is
        // enabled, which happens on attaching.
        Assert.False(scroller.Enabled);
        Assert.Equal(["UVScroller: No renderer attached to Sky"], _run.Log.Texts(LogLevel.Error));

        // Enabling again repeats the lookup and logs a second error. This is also what lets the
        // scroller recover below once a renderer has been attached.
        scroller.Enabled = true;
        Assert.False(scroller.Enabled);
        Assert.Equal(2, _run.Log.Texts(LogLevel.Error).Count);

        sky.Attach<ShapeRenderer>();
        scroller.Enabled = true;
        _run.Step(4);
        Assert.True(scroller.Enabled);
        // Four frames at 0.1 per second give 0.1, so nothing was added up while the scroller was
        // off.
        Assert.Equal(0.1f, sky.Get<ShapeRenderer>()!.OwnMaterial.BaseTextureOffset.X, 4);
    }

    [Fact]
    public void TemplatesSetTheComponentsFieldsAndTheBillboardTarget()
    {
        // The "ref" names another object of the same template, and the loaded field must hold that
        // object's Transform. Component types appear both by short name and by full name with
        // namespace.
        var root = SceneTemplate.Parse("""
            { "name": "Stage", "children": [
              { "name": "Camera", "rotation": [0, 30, 0] },
              { "name": "Sign", "components": [ { "type": "Billboard", "fields": { "target": { "ref": "Camera" } } } ] },
              { "name": "Cube", "components": [ { "type": "RotateXYZ", "fields": { "XSpeed": 10, "YSpeed": 20, "ZSpeed": 30 } } ] },
              { "name": "Ground", "components": [ { "type": "Engine.Rendering.ShapeRenderer" },
                                                   { "type": "UVScroller", "fields": { "scrollSpeedX": 0.5, "scrollSpeedY": 0 } } ] } ] }
            """).Instantiate();

        _run.Step(4);

        Assert.Same(root.FindChild("Camera")!.Transform, root.FindChild("Sign")!.Get<Billboard>()!.target);
        AssertNear(root.FindChild("Camera")!.Transform.Forward, root.FindChild("Sign")!.Transform.Forward);
        var rotate = root.FindChild("Cube")!.Get<RotateXYZ>()!;
        Assert.Equal((10f, 20f, 30f), (rotate.XSpeed, rotate.YSpeed, rotate.ZSpeed));
        var offset = root.FindChild("Ground")!.Get<ShapeRenderer>()!.OwnMaterial.BaseTextureOffset;
        // One second at the template's speeds of 0.5 and 0 gives these offsets; the default of 0.1
        // would show if the fields had not been set.
        Assert.Equal(0.5f, offset.X, 4);
        Assert.Equal(0f, offset.Y, 4);
        Assert.Empty(_run.Log.Texts(LogLevel.Error));
    }
}
