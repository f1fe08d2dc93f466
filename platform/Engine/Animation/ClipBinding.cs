namespace Engine.Animation;

/// <summary>A track of a clip bound to the blend channel of its target property.</summary>
internal readonly struct ClipBinding(ClipTrack track, ClipChannel channel)
{
    public readonly ClipTrack Track = track;
    public readonly ClipChannel Channel = channel;
}
