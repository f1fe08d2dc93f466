using Kit;

/// <summary>
/// Events of the download controls that sit beside the patch protocol: the transfer rate and pause state, a volume
/// too full for the download, and the player's pause and resume presses.
/// </summary>
public static class DownloadEventDefine
{
    /// <summary>The download's smoothed rate and time left (null while not estimable) and whether it is paused.</summary>
    public sealed class DownloadRateUpdate : IEventMessage
    {
        public double? BytesPerSecond;
        public TimeSpan? TimeLeft;
        public bool Paused;

        public static void SendEventMessage(AssetPackages.Transfer.DownloadRate rate) =>
            EventBus.SendMessage(new DownloadRateUpdate { BytesPerSecond = rate.BytesPerSecond, TimeLeft = rate.TimeLeft, Paused = rate.Paused });
    }

    /// <summary>The cache's volume has less free space than the download needs; the download was not offered.</summary>
    public sealed class DiskSpaceShort : IEventMessage
    {
        public long NeededBytes;
        public long FreeBytes;

        public static void SendEventMessage(long neededBytes, long freeBytes) =>
            EventBus.SendMessage(new DiskSpaceShort { NeededBytes = neededBytes, FreeBytes = freeBytes });
    }

    /// <summary>The cache check has looked at <see cref="Checked"/> of <see cref="Total"/> files.</summary>
    public sealed class CacheCheckProgress : IEventMessage
    {
        public int Checked;
        public int Total;

        public static void SendEventMessage(int checkedCount, int total) =>
            EventBus.SendMessage(new CacheCheckProgress { Checked = checkedCount, Total = total });
    }

    /// <summary>The cache check ended; <see cref="Check"/> holds what it found.</summary>
    public sealed class CacheCheckDone : IEventMessage
    {
        public AssetPackages.Operations.VerifyCacheOperation Check = null!;

        public static void SendEventMessage(AssetPackages.Operations.VerifyCacheOperation check) =>
            EventBus.SendMessage(new CacheCheckDone { Check = check });
    }

    /// <summary>The player pressed pause.</summary>
    public sealed class UserPauseDownload : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserPauseDownload());
    }

    /// <summary>The player pressed resume.</summary>
    public sealed class UserResumeDownload : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserResumeDownload());
    }
}
