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

    /// <summary>Called with each line once it is kept, on the thread that logged it (a test may hold that thread there).</summary>
    public Action<string>? Logged { get; set; }

    public void Info(string message) => Add("info: " + message);
    public void Warning(string message) => Add("warning: " + message);
    public void Error(string message) => Add("error: " + message);

    private void Add(string line)
    {
        lock (_lines) _lines.Add(line);
        Logged?.Invoke(line);
    }
}
