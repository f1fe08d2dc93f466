using System.Globalization;
using Engine;
using Kit;

namespace Player.Launch;

/// <summary>
/// Prints the cache check of --verify and --repair on standard output: its progress in tenths, each missing or
/// damaged file and the summary line. A check alone then ends the run: exit 0 when every file is intact, 1 otherwise.
/// </summary>
internal sealed class CacheCheckReport : IDisposable
{
    private readonly EventGroup _events = new();
    private readonly bool _exitAfter;
    private int _printedTenth = -1;

    public CacheCheckReport(bool exitAfter)
    {
        _exitAfter = exitAfter;
        _events.AddListener<DownloadEventDefine.CacheCheckProgress>(OnProgress);
        _events.AddListener<DownloadEventDefine.CacheCheckDone>(OnDone);
    }

    private void OnProgress(IEventMessage message)
    {
        var progress = (DownloadEventDefine.CacheCheckProgress)message;
        int tenth = progress.Total == 0 ? 10 : progress.Checked * 10 / progress.Total;
        if (tenth <= _printedTenth) return;
        _printedTenth = tenth;
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "checking files: {0}/{1}", progress.Checked, progress.Total));
    }

    private void OnDone(IEventMessage message)
    {
        var check = ((DownloadEventDefine.CacheCheckDone)message).Check;
        foreach (string file in check.Missing) Console.Out.WriteLine("missing: " + file);
        foreach (var (file, reason) in check.Damaged) Console.Out.WriteLine($"damaged: {file} ({reason})");
        bool ok = check.Status == AssetPackages.Operations.OperationStatus.Succeeded;
        Console.Out.WriteLine(ok ? check.Summary : "the cache check failed: " + check.Error);
        Console.Out.Flush();
        if (_exitAfter) AppEnvironment.Quit(ok && check.Missing.Count == 0 && check.Damaged.Count == 0 ? 0 : 1);
    }

    public void Dispose() => _events.RemoveAllListener();
}
