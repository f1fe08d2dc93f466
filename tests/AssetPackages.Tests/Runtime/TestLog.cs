/*
 * Collects messages in one locked list, each prefixed with its level, which is what Errors filters
 * on.
 */
namespace AssetPackages.Tests.Runtime;

/// <summary>Keeps the manager's log lines for assertions.</summary>
internal sealed class TestLog : IPackageLogger
{
    private readonly List<string> _lines = new();

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while other threads keep
    /// logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal));

    public void Info(string message) { lock (_lines) _lines.Add("info: " + message); }
    public void Warning(string message) { lock (_lines) _lines.Add("warning: " + message); }
    public void Error(string message) { lock (_lines) _lines.Add("error: " + message); }
}
