using System.Collections;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using Engine;

/// <summary>
/// A check of the cached files of the active version, asked for by the player (its verify and repair options): it
/// runs once, after the manifest step and before the files to download are counted, reporting its progress and a
/// summary. With repair, damaged files are removed, so the download that follows fetches only them and the missing ones.
/// </summary>
public static class CacheCheck
{
    // The request of the current player's run: its CacheCheckRequest setup record, or one asked for while it runs.
    private static readonly PlayerValue<(bool Verify, bool Repair, bool Ran)> s_request = new(player =>
        player.Options.Part<CacheCheckRequest>() is { } asked ? (asked.Verify || asked.Repair, asked.Repair, false) : default);

    /// <summary>Whether the cache is checked on this run.</summary>
    public static bool Verify => s_request.Value.Verify;

    /// <summary>Whether the damaged files the check finds are fetched again.</summary>
    public static bool Repair => s_request.Value.Repair;

    /// <summary>Whether a check is still to run on this run.</summary>
    public static bool IsPending => s_request.Value is { Verify: true, Ran: false };

    /// <summary>Asks for a check on this run (repair implies the check), or for none.</summary>
    public static void Request(bool verify, bool repair) => s_request.Value = (verify || repair, repair, false);

    /// <summary>The check, as a routine of the manifest step.</summary>
    internal static IEnumerator Run(AssetPackage package)
    {
        s_request.Value = s_request.Value with { Ran = true };
        VerifyCacheOperation operation = package.VerifyCacheAsync(Repair);
        while (!operation.IsDone)
        {
            DownloadEventDefine.CacheCheckProgress.SendEventMessage(operation.CheckedCount, operation.TotalCount);
            yield return null;
        }
        DownloadEventDefine.CacheCheckProgress.SendEventMessage(operation.CheckedCount, operation.TotalCount);
        if (operation.Status == OperationStatus.Succeeded) ConsoleLogger.Info(operation.Summary);
        else ConsoleLogger.Warning("the cache check failed: " + operation.Error);
        DownloadEventDefine.CacheCheckDone.SendEventMessage(operation);
    }
}
