namespace Engine;

/// <summary>How a player runs: optional frame and time limits.</summary>
public sealed class PlayerOptions
{
    /// <summary>Quit with exit code 0 after this many frames (null: no limit).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Quit with <see cref="TimeoutExitCode"/> when still running after this many real seconds (null: no limit).</summary>
    public double? TimeoutSeconds { get; init; }

    public int TimeoutExitCode { get; init; } = 3;
}
