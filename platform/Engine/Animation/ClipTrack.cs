using System.Numerics;

namespace Engine.Animation;

/// <summary>The keys of one property of one object, addressed by its path below the animated object ("" for the object itself).</summary>
public sealed class ClipTrack
{
    private readonly ClipKey[] _keys;

    /// <param name="keys">At least one key, in ascending time order.</param>
    public ClipTrack(string path, ClipProperty property, ClipKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("Track keys must be in ascending time order.", nameof(keys));
        Path = path;
        Property = property;
        _keys = (ClipKey[])keys.Clone();
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public ReadOnlySpan<ClipKey> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => _keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>: linear between keys (held for frames), the first or last key outside them.</summary>
    public Vector4 Sample(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;

        // The last key at or before the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        if (Property == ClipProperty.Frame) return a.Value;
        var b = keys[hi];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : Vector4.Lerp(a.Value, b.Value, (time - a.Time) / span);
    }
}
