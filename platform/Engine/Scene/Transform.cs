using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, and the world values derived from them.
/// Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private static readonly Vector3 s_axisX = new(1, 0, 0);
    private static readonly Vector3 s_axisY = new(0, 1, 0);
    private static readonly Vector3 s_axisZ = new(0, 0, 1);

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = SafeNormalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => _localRotation = FromEuler(value);
    }

    /// <summary>The matrix taking local points to world points (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            for (var p = Owner.Parent; p is not null; p = p.Parent) local *= p.Transform.LocalMatrix;
            return local;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Vector3 Position
    {
        get
        {
            var p = Owner.Parent;
            return p is null ? _localPosition : Vector3.Transform(_localPosition, p.Transform.LocalToWorld);
        }
        set
        {
            var p = Owner.Parent;
            if (p is null) { _localPosition = value; return; }
            Matrix4x4.Invert(p.Transform.LocalToWorld, out var inverse);
            _localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            for (var p = Owner.Parent; p is not null; p = p.Parent) q = p.Transform._localRotation * q;
            return q;
        }
        set
        {
            var p = Owner.Parent;
            _localRotation = SafeNormalize(p is null ? value : Quaternion.Inverse(p.Transform.Rotation) * value);
        }
    }

    public Vector3 EulerAngles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Owner.Parent; p is not null; p = p.Parent) s *= p.Transform._localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(s_axisX, Rotation);
    public Vector3 Up => Vector3.Transform(s_axisY, Rotation);
    public Vector3 Forward => Vector3.Transform(s_axisZ, Rotation);

    /// <summary>Rotates about the object's own axes: Z first, then X, then Y.</summary>
    public void Rotate(Vector3 eulerDegrees) => _localRotation = Quaternion.Normalize(_localRotation * FromEuler(eulerDegrees));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>The rotation of Euler angles in degrees: about Z, then about X, then about Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        var z = Quaternion.CreateFromAxisAngle(s_axisZ, degrees.Z * toRad);
        var x = Quaternion.CreateFromAxisAngle(s_axisX, degrees.X * toRad);
        var y = Quaternion.CreateFromAxisAngle(s_axisY, degrees.Y * toRad);
        return Quaternion.Normalize(y * x * z);
    }

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, in the Z, X, Y order of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (column vectors).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }

    /// <summary>A unit quaternion; a zero or broken one becomes no rotation.</summary>
    private static Quaternion SafeNormalize(Quaternion q)
    {
        float length = q.LengthSquared();
        return length > 1e-12f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f) degrees += 360f;
        return degrees >= 359.9995f ? 0f : degrees;
    }

    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var p = Owner.Parent;
        var local = world;
        if (p is not null)
        {
            Matrix4x4.Invert(p.Transform.LocalToWorld, out var inverse);
            local = world * inverse;
        }
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = Quaternion.Normalize(rotation);
        }
        _localPosition = translation;
    }
}
