namespace Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum ClipWrap
{
    /// <summary>As <see cref="Once"/>.</summary>
    Default = 0,

    /// <summary>Stops at the end; its time returns to 0.</summary>
    Once = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,

    /// <summary>Plays backwards to the beginning, then forwards again.</summary>
    PingPong = 4,

    /// <summary>Holds the last frame; its time goes on past the length.</summary>
    ClampForever = 8,
}
