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

    /// <summary>Check the cache on this run.</summary>
    public static bool Verify { get; set; }

    /// <summary>Check the cache and have the damaged files fetched again.</summary>
    public static bool Repair { get; set; }

    /// <summary>Whether a check is still to run on this run.</summary>
    public static bool IsPending => (Verify || Repair) && !_ran;

    /// <summary>Forgets the requests (a new run).</summary>
    public static void Reset()
    {
        Verify = Repair = false;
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
