namespace AssetPackages.Initialization;

/// <summary>
/// The slowest transfer a download accepts: fewer than <see cref="BytesPerSecond"/> on average over any
/// <see cref="Window"/> of the body fails the attempt as stalled, so a trickle that never stops still ends.
/// </summary>
public readonly record struct MinimumThroughput(long BytesPerSecond, TimeSpan Window)
{
    /// <summary>Bytes a window must bring at least.</summary>
    internal long BytesPerWindow => (long)(BytesPerSecond * Window.TotalSeconds);

    internal bool IsActive => BytesPerSecond > 0 && Window > TimeSpan.Zero;
}
