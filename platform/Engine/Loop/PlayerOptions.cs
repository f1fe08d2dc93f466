namespace Engine;

/// <summary>How a player runs: optional frame and time limits, and its clock.</summary>
public sealed class PlayerOptions
{
    /// <summary>Quit with exit code 0 after this many frames (null: no limit).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Quit with <see cref="TimeoutExitCode"/> when still running after this many real seconds (null: no limit).</summary>
    public double? TimeoutSeconds { get; init; }

    public int TimeoutExitCode { get; init; } = 3;

    /// <summary>
    /// The player's clock: frame pacing, the time limit, seconds since start and the time-outs of what runs in the
    /// player (HTTP requests, package downloads and requests). Tests give a fake one.
    /// </summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
