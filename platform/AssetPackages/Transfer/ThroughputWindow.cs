namespace AssetPackages.Transfer;

/// <summary>The bytes a body brought in its current window; a window that brought too few means the transfer is too slow.</summary>
internal struct ThroughputWindow(MinimumThroughput minimum, TimeProvider time)
{
    private long _startTimestamp = time.GetTimestamp();
    private long _startBytes;

    /// <summary>Leaves the time since <paramref name="since"/> (a wait of our own) out of the window.</summary>
    public void Exclude(long since) => _startTimestamp += time.GetTimestamp() - since;

    /// <summary>Whether <paramref name="bytes"/> (received since the body began) fall short of the minimum over the window that just ended.</summary>
    public bool IsTooSlow(long bytes)
    {
        if (!minimum.IsActive) return false;
        if (time.GetElapsedTime(_startTimestamp) < minimum.Window) return false;
        if (bytes - _startBytes < minimum.BytesPerWindow) return true;
        _startTimestamp = time.GetTimestamp();
        _startBytes = bytes;
        return false;
    }
}
