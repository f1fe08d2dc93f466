namespace AssetPackages;

/// <summary>What the player controls of a package's transfers: the shared rate limit and the pause gate.</summary>
public sealed class TransferControls : IDisposable
{
    public TransferControls(TimeProvider? time = null)
    {
        Time = time ?? TimeProvider.System;
        Throttle = new TransferThrottle(Time);
    }

    /// <summary>The clock the rate limit and the rate meters run on.</summary>
    public TimeProvider Time { get; }

    /// <summary>The rate limit every body read of the package's transfers awaits.</summary>
    public TransferThrottle Throttle { get; }

    /// <summary>Pauses and resumes the package's transfers.</summary>
    public TransferGate Gate { get; } = new();

    public void Dispose() => Gate.Dispose();
}
