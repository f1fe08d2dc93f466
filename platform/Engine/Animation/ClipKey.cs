using System.Numerics;

namespace Engine.Animation;

/// <summary>One key of a track: a value at a time in seconds. Unused components are 0.</summary>
public readonly record struct ClipKey(float Time, Vector4 Value);
