namespace Engine.Window;

/// <summary>What the window did for the last frame it drew.</summary>
public readonly record struct FrameStats(
    int DrawCalls,
    int UIItems,
    int WorldItems,
    int Cameras,
    double CollectMilliseconds,
    double SubmitMilliseconds);
