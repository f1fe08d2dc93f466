using System.Collections;
using AssetPackages;
using Engine;

/// <summary>
/// A check of the cached files of the active version, asked for by the player (its verify and repair options): it
/// runs once, after the manifest step and before the files to download are counted, reporting its progress and a
/// summary. With repair, damaged files are removed, so the download that follows fetches only them and the missing ones.
/// </summary>
public static class CacheCheck
{
    static bool _ran;

    /// <summary>Whether the cache is checked on this run.</summary>
    public static bool Verify { get; private set; }

    /// <summary>Whether the damaged files the check finds are fetched again.</summary>
    public static bool Repair { get; private set; }

    /// <summary>Whether a check is still to run on this run.</summary>
    public static bool IsPending => (Verify || Repair) && !_ran;

    /// <summary>Asks for a check on this run (repair implies the check), or for none.</summary>
    public static void Request(bool verify, bool repair)
    {
        Verify = verify || repair;
        Repair = repair;
        _ran = false;
    }

    /// <summary>The check, as a routine of the manifest step.</summary>
    internal static IEnumerator Run(AssetPackage package)
    {
        _ran = true;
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
