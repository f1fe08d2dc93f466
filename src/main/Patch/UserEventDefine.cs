using Kit;

/// <summary>The user events: what the patch window's buttons ask of the patch manager.</summary>
public static class UserEventDefine
{
    /// <summary>Initialize the package again.</summary>
    public sealed class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryInitialize());
    }

    /// <summary>Start downloading the files found.</summary>
    public sealed class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserBeginDownloadWebFiles());
    }

    /// <summary>Ask for the newest package version again.</summary>
    public sealed class UserTryUpdatePackageVersion : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePackageVersion());
    }

    /// <summary>Update the manifest again.</summary>
    public sealed class UserTryUpdatePatchManifest : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePatchManifest());
    }

    /// <summary>Count the missing files again and retry the download.</summary>
    public sealed class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryDownloadWebFiles());
    }
}
