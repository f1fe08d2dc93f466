namespace AssetPackages.Transfer;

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

    /// <summary>At most this many requests of the package at once, whatever started them (a downloader sets its N).</summary>
    internal RequestSlots Requests { get; } = new(PackageDefaults.RequestLimit);

    /// <summary>Whether the package's server was found to answer range requests with whole files: its bundles are then fetched whole.</summary>
    internal bool RangesIgnored => Volatile.Read(ref _rangesIgnored);

    private bool _rangesIgnored;

    internal void NoteRangesIgnored() => Volatile.Write(ref _rangesIgnored, true);

    public void Dispose() => Gate.Dispose();
}
