namespace Engine;

/// <summary>What the frame loop needs from the platform: input, frame pacing, the screen and drawing.</summary>
public interface IPlayerBackend
{
    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>Called once before the first frame.</summary>
    public void Start(EnginePlayer player);

    /// <summary>Fills <paramref name="input"/> for this frame; false when the user closed the player.</summary>
    public bool PollInput(InputState input);

    /// <summary>Waits as pacing requires and returns the unscaled seconds this frame advances.</summary>
    public float NextFrameStep();

    /// <summary>Draws the scene: the root objects in order, each drawn before its children.</summary>
    public void Draw(IReadOnlyList<SceneObject> roots);

    /// <summary>Called once after the last frame.</summary>
    public void Stop();
}
