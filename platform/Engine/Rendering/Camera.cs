using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Looks along its object's forward axis (+Z) with its up axis (+Y) and draws every renderer of the scene.
/// Cameras draw in order of <see cref="Depth"/>; the UI canvases are drawn over all of them.
/// </summary>
public sealed class Camera : Component
{
    public CameraProjection Projection = CameraProjection.Perspective;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color Background = ColorMath.Rgb(49, 77, 121);
    public CameraClear Clear = CameraClear.Background;
    public float Depth;

    /// <summary>
    /// World to view matrix. The world is left-handed (x right, y up, z away from a camera at rest), view space is
    /// right-handed (the camera looks along -Z there), so world z is mirrored on the way.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = Mirror(t.Position);
            return Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateLookAt(pos, pos + Mirror(t.Forward), Mirror(t.Up));
        }
    }

    /// <summary>Mirrors a world vector into the right-handed space the drawing works in.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>View to clip matrix for a screen of the given aspect (width / height).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect)) aspect = 1f;
        float near = MathF.Max(NearClip, 1e-4f), far = MathF.Max(FarClip, near + 1e-3f);
        if (Projection == CameraProjection.Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 1e-4f) * 2f;
            return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
        }
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    /// <summary>Where a world point lands on a screen of the given pixel size (y down), or null when it is behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return null;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screenWidth / (float)screenHeight));
        if (clip.W <= 0) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * screenWidth, (0.5f - y * 0.5f) * screenHeight);
    }
}
