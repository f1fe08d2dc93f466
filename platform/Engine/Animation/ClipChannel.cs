using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// One animated property of one object: collects the weighted values of every playing clip in a frame
/// and writes the blend. Where the weights add up to less than 1 the rest is the value the property had when bound.
/// </summary>
internal sealed class ClipChannel
{
    private readonly Transform? _transform;
    private readonly IClipColorTarget? _color;
    private readonly IClipFrameTarget? _frame;
    private readonly Vector4 _rest;
    private Vector4 _sum;
    private float _weight;
    private float _bestWeight;
    private float _bestFrame;

    private ClipChannel(SceneObject target, ClipProperty property, Transform? transform, IClipColorTarget? color, IClipFrameTarget? frame, Vector4 rest)
    {
        Target = target;
        Property = property;
        _transform = transform;
        _color = color;
        _frame = frame;
        _rest = rest;
    }

    public SceneObject Target { get; }
    public ClipProperty Property { get; }

    /// <summary>The channel for a property of <paramref name="target"/>, or null when the object has nothing to animate for it.</summary>
    public static ClipChannel? Create(SceneObject target, ClipProperty property)
    {
        var transform = target.Transform;
        switch (property)
        {
            case ClipProperty.Position:
                return new ClipChannel(target, property, transform, null, null, new Vector4(transform.LocalPosition, 0f));
            case ClipProperty.Scale:
                return new ClipChannel(target, property, transform, null, null, new Vector4(transform.LocalScale, 0f));
            case ClipProperty.Rotation:
                var q = transform.LocalRotation;
                return new ClipChannel(target, property, transform, null, null, new Vector4(q.X, q.Y, q.Z, q.W));
            case ClipProperty.Color:
                var color = target.Get<IClipColorTarget>();
                return color == null ? null : new ClipChannel(target, property, null, color, null, ToVector(color.ClipColor));
            case ClipProperty.Frame:
                var frame = target.Get<IClipFrameTarget>();
                return frame == null ? null : new ClipChannel(target, property, null, null, frame, new Vector4(frame.ClipFrame, 0f, 0f, 0f));
            default:
                return null;
        }
    }

    public void Clear()
    {
        _sum = Vector4.Zero;
        _weight = 0f;
        _bestWeight = 0f;
    }

    /// <summary>Adds a sampled track value with its clip's weight.</summary>
    public void Add(Vector4 value, float weight)
    {
        switch (Property)
        {
            case ClipProperty.Rotation:
                var q = Rotation(value);
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                // Keep every rotation in the same hemisphere so the weighted sum blends along the short way.
                if (_weight > 0f && Vector4.Dot(_sum, v) < 0f) v = -v;
                _sum += v * weight;
                break;
            case ClipProperty.Frame:
                if (weight > _bestWeight)
                {
                    _bestWeight = weight;
                    _bestFrame = value.X;
                }
                break;
            default:
                _sum += value * weight;
                break;
        }
        _weight += weight;
    }

    /// <summary>Writes the blend of this frame; a channel no clip sampled keeps its value.</summary>
    public void Apply()
    {
        if (_weight <= 0f || Target.IsDestroyed) return;

        if (Property == ClipProperty.Frame)
        {
            _frame!.ClipFrame = (int)_bestFrame;
            return;
        }

        Vector4 value;
        if (Property == ClipProperty.Rotation)
        {
            var sum = _sum;
            if (_weight < 1f)
            {
                var rest = _rest;
                if (Vector4.Dot(sum, rest) < 0f) rest = -rest;
                sum += rest * (1f - _weight);
            }
            var q = Quaternion.Normalize(new Quaternion(sum.X, sum.Y, sum.Z, sum.W));
            _transform!.LocalRotation = q;
            return;
        }

        value = _weight >= 1f ? _sum / _weight : _sum + _rest * (1f - _weight);
        switch (Property)
        {
            case ClipProperty.Position:
                _transform!.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case ClipProperty.Scale:
                _transform!.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case ClipProperty.Color:
                _color!.ClipColor = new Color(value.X, value.Y, value.Z, value.W);
                break;
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Angles in degrees applied Z, then X, then Y, as a rotation.</summary>
    internal static Quaternion Rotation(Vector4 degrees) => Transform.FromEuler(new Vector3(degrees.X, degrees.Y, degrees.Z));
}
