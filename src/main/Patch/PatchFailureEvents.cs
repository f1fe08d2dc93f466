/// <summary>The patch events that report a failure the launch cannot go on from without the user: each shows a message box.</summary>
public static class PatchFailureEvents
{
    public static readonly IReadOnlyList<Type> All =
    [
        typeof(PatchEventDefine.InitializeFailed),
        typeof(PatchEventDefine.PackageVersionUpdateFailed),
        typeof(PatchEventDefine.PatchManifestUpdateFailed),
        typeof(PatchEventDefine.WebFileDownloadFailed),
        typeof(PatchEventDefine.HotUpdateLoadFailed),
        typeof(PatchEventDefine.GameEntryFailed),
    ];
}
