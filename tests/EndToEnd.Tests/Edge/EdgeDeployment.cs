using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace EndToEnd_Tests.Edge;

/// <summary>
/// The repository's deployment on 127.0.0.1, started by its own scripts: deploy/origin.sh (nginx serving a content
/// tree) and deploy/edge.sh (Apache Traffic Server in front of it), each from a run root of its own. Both are stopped
/// and their folders removed on dispose.
/// </summary>
public sealed class EdgeDeployment : IDisposable
{
    public const string EdgeServerExecutable = "/usr/bin/traffic_server";

    private readonly string _work;
    private bool _originRunning, _edgeRunning;

    private EdgeDeployment(string work, int originPort, int edgePort, int? tlsPort)
    {
        _work = work;
        OriginAddress = new Uri($"http://127.0.0.1:{originPort}/");
        EdgeAddress = new Uri($"http://127.0.0.1:{edgePort}/");
        if (tlsPort is { } port) SecureEdgeAddress = new Uri($"https://127.0.0.1:{port}/");
    }

    public Uri OriginAddress { get; }
    public Uri EdgeAddress { get; }

    /// <summary>The edge's HTTPS address, when it was started with a certificate.</summary>
    public Uri? SecureEdgeAddress { get; }

    private string OriginRoot => Path.Combine(_work, "origin");
    private string EdgeRoot => Path.Combine(_work, "edge");

    public static bool IsInstalled => File.Exists(EdgeServerExecutable) && Nginx.Executable is not null;

    /// <summary>
    /// Starts the origin serving <paramref name="tree"/> and the edge in front of it; with <paramref name="certificate"/>
    /// (its PEM files) the edge answers HTTPS too, at <see cref="SecureEdgeAddress"/>.
    /// </summary>
    public static EdgeDeployment Start(string tree, (string Certificate, string Key)? certificate = null)
    {
        if (!IsInstalled) throw new InvalidOperationException("nginx and trafficserver are needed (apt-get install nginx trafficserver)");
        string work = Path.Combine(Path.GetTempPath(), "edge-" + Guid.NewGuid().ToString("N"));
        var deployment = new EdgeDeployment(work, LoopbackPort.Pick(), LoopbackPort.Pick(), certificate is null ? null : LoopbackPort.Pick());
        try
        {
            deployment.StartOrigin(Path.GetFullPath(tree));
            deployment._edgeRunning = true;
            var args = new List<string> { "start", deployment.EdgeRoot, Authority(deployment.EdgeAddress), Authority(deployment.OriginAddress), "--cache-size", "64M" };
            if (certificate is { } files) args.AddRange(["--tls", Authority(deployment.SecureEdgeAddress!), files.Certificate, files.Key]);
            Script("edge.sh", [.. args]);
            return deployment;
        }
        catch
        {
            deployment.Dispose();
            throw;
        }
    }

    /// <summary>Stops the origin; the edge keeps running on what it has cached.</summary>
    public void StopOrigin()
    {
        if (!_originRunning) return;
        _originRunning = false;
        Script("origin.sh", "stop", OriginRoot);
    }

    /// <summary>What the origin answered, in order, as "status bytes "range" path?query" (its access log).</summary>
    public IReadOnlyList<string> OriginRequests()
    {
        string log = Path.Combine(OriginRoot, "logs", "access.log");
        if (!File.Exists(log)) return [];
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>The body bytes the origin sent for <paramref name="requests"/> (lines of <see cref="OriginRequests"/>).</summary>
    public static long BytesSent(IEnumerable<string> requests) =>
        requests.Sum(line => long.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));

    /// <summary>The edge's counters (cache hits, misses, ...) as it reports them at /_stats.</summary>
    public async Task<IReadOnlyDictionary<string, long>> EdgeCountersAsync()
    {
        using var http = new HttpClient();
        using var document = JsonDocument.Parse(await http.GetStringAsync(new Uri(EdgeAddress, "_stats")));
        var counters = new Dictionary<string, long>(StringComparer.Ordinal);
        // The values arrive as JSON strings; one that is not a whole number, such as "1.5", is
        // left out.
        foreach (var p in document.RootElement.GetProperty("global").EnumerateObject())
            if (long.TryParse(p.Value.GetString(), out long value)) counters[p.Name] = value;
        return counters;
    }

    public void Dispose()
    {
        if (_edgeRunning) Script("edge.sh", "stop", EdgeRoot);
        _edgeRunning = false;
        StopOrigin();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void StartOrigin(string tree)
    {
        _originRunning = true;
        Script("origin.sh", "start", OriginRoot, tree, Authority(OriginAddress));
    }

    private static string Authority(Uri address) => $"{address.Host}:{address.Port}";

    /// <summary>The repository's file below deploy/.</summary>
    public static string DeployFile(string relative) => Path.Combine(RepoRoot, "deploy", relative);

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Patchbay.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Runs one of deploy/'s scripts; fails with its output unless it ends with 0 within a minute.</summary>
    private static void Script(string script, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(DeployFile(script));
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{script} {string.Join(' ', args)} did not end within a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{script} {string.Join(' ', args)} ended with {process.ExitCode}: {output.Result}{errors.Result}");
    }
}
