using AssetPackages.Operations;
using Kit;

/// <summary>The patch events: what the patch steps report to the patch window.</summary>
public static class PatchEventDefine
{
    /// <summary>Package initialization failed; <see cref="Failure"/> says of what kind, for the player's box.</summary>
    public sealed class InitializeFailed : IEventMessage
    {
        public PackageFailure Failure = PackageFailure.Other;

        public static void SendEventMessage() => EventBus.SendMessage(new InitializeFailed());

        public static void SendEventMessage(PackageFailure failure) => EventBus.SendMessage(new InitializeFailed { Failure = failure });
    }

    /// <summary>A step was entered; <see cref="Tips"/> is its status text.</summary>
    public sealed class PatchStatesChange : IEventMessage
    {
        public string Tips = "";

        public static void SendEventMessage(string tips) =>
            EventBus.SendMessage(new PatchStatesChange { Tips = tips });
    }

    /// <summary>Files must be downloaded: how many and how many bytes.</summary>
    public sealed class FoundUpdateFiles : IEventMessage
    {
        public int TotalCount;
        public long TotalSizeBytes;

        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            EventBus.SendMessage(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>Progress of the download (or of the preload, which puts its counts in the byte fields too).</summary>
    public sealed class DownloadProgressUpdate : IEventMessage
    {
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadSizeBytes;
        public long CurrentDownloadSizeBytes;

        public static void SendEventMessage(int totalDownloadCount, int currentDownloadCount,
            long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
            EventBus.SendMessage(new DownloadProgressUpdate
            {
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadSizeBytes = totalDownloadSizeBytes,
                CurrentDownloadSizeBytes = currentDownloadSizeBytes,
            });
    }

    /// <summary>The newest package version could not be fetched.</summary>
    public sealed class PackageVersionUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PackageVersionUpdateFailed());
    }

    /// <summary>The manifest of the package version could not be brought up to date.</summary>
    public sealed class PatchManifestUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PatchManifestUpdateFailed());
    }

    /// <summary>
    /// A file failed to download after its further attempts. Beside the file and the error text: the kind of failure, and
    /// for a full disk the bytes the download still needs and the free bytes (-1 when not known).
    /// </summary>
    public sealed class WebFileDownloadFailed : IEventMessage
    {
        public string FileName = "";
        public string Error = "";
        public PackageFailure Failure = PackageFailure.Other;
        public long NeededBytes = -1;
        public long FreeBytes = -1;

        public static void SendEventMessage(string fileName, string error) =>
            EventBus.SendMessage(new WebFileDownloadFailed { FileName = fileName, Error = error });

        /// <summary>The failure of <paramref name="downloader"/>'s file, with its kind and the disk figures.</summary>
        public static void SendEventMessage(PackageDownloader downloader, string fileName, string error) =>
            EventBus.SendMessage(new WebFileDownloadFailed
            {
                FileName = fileName,
                Error = error,
                Failure = downloader.Failure,
                NeededBytes = downloader.RequiredDiskBytes,
                FreeBytes = downloader.FreeDiskBytes ?? -1,
            });
    }

    /// <summary>The game's code could not be loaded from the package; <see cref="Error"/> says what failed.</summary>
    public sealed class HotUpdateLoadFailed : IEventMessage
    {
        public string Error = "";

        public static void SendEventMessage(string error) => EventBus.SendMessage(new HotUpdateLoadFailed { Error = error });
    }

    /// <summary>The entry into the game (the launch template or the scene) could not be loaded; <see cref="Error"/> says what failed.</summary>
    public sealed class GameEntryFailed : IEventMessage
    {
        public string Error = "";

        public static void SendEventMessage(string error) => EventBus.SendMessage(new GameEntryFailed { Error = error });
    }
}
