using System;
using Engine;
using Engine.Rendering;

namespace SampleGame;

/// <summary>
/// Keeps the design's width in view on narrow screens: follows <see cref="UICameraAdjustor.DeltaHeight"/> every
/// frame and widens the camera's view by it (orthographic size or vertical field of view).
/// </summary>
public sealed class UICameraFit : Component
{
    /// <summary>The camera's view on the design's proportions.</summary>
    public float baseSize = 5f;
    public float baseFieldOfView = 60f;

    private Camera? _camera;
    private float _shown = float.NaN;

    protected override void OnCreated() => _camera = Owner.Get<Camera>();

    protected override void OnUpdate()
    {
        UICameraAdjustor.OnUpdate();
        float delta = UICameraAdjustor.DeltaHeight;
        if (delta == _shown || _camera == null || !(delta > 0)) return;
        _shown = delta;
        _camera.OrthographicSize = baseSize / delta;
        float half = baseFieldOfView * MathF.PI / 360f;
        _camera.FieldOfView = 2f * MathF.Atan(MathF.Tan(half) / delta) * 180f / MathF.PI;
    }
}
