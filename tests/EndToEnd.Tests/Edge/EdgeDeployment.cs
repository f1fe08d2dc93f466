/*
 * Runs a real nginx and Traffic Server pair on loopback ports for end-to-end tests. Start picks
 * two ports, then writes the configuration of the origin and launches it, and does the same for
 * the edge, waiting each time until the server listens. The shipped configuration is adapted by
 * exact text replacement, so the literals in this code must match those files. Tests read the
 * origin's access log and the edge's counters to see who answered a request, and Dispose ends both
 * processes before it deletes their shared work folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;

namespace EndToEnd_Tests.Edge;

/// <summary>
/// The repository's deployment on 127.0.0.1: nginx as the origin of a content tree with deploy/nginx's server
/// block, and Apache Traffic Server as the edge in front of it with deploy/trafficserver's configuration.
/// Only the addresses, folders and (as root) the edge's user are put in; everything else is the files as
/// shipped. Both are stopped and their folders removed on dispose.
/// </summary>
public sealed class EdgeDeployment : IDisposable
{
    public const string EdgeServerExecutable = "/usr/bin/traffic_server";

    /// <summary>
    /// Holds the "origin" and "edge" subfolders with their configuration, logs and cache.
    /// </summary>
    private readonly string _work;
    /// <summary>
    /// Null before the start and again after Stop, so Dispose can follow StopOrigin without
    /// stopping the process twice.
    /// </summary>
    private Process? _origin;
    private Process? _edge;

    private EdgeDeployment(string work, int originPort, int edgePort)
    {
        _work = work;
        OriginAddress = new Uri($"http://127.0.0.1:{originPort}/");
        EdgeAddress = new Uri($"http://127.0.0.1:{edgePort}/");
    }

    public Uri OriginAddress { get; }
    public Uri EdgeAddress { get; }

    public static bool IsInstalled => File.Exists(EdgeServerExecutable) && Nginx.Executable is not null;

    /// <summary>Starts the origin serving <paramref name="tree"/> and the edge in front of it.</summary>
    public static EdgeDeployment Start(string tree)
    {
        if (!IsInstalled) throw new InvalidOperationException("nginx and trafficserver are needed (apt-get install nginx trafficserver)");
        string work = Path.Combine(Path.GetTempPath(), "edge-" + Guid.NewGuid().ToString("N"));
        // Both ports are chosen before either server starts, because the configuration files
        // written next need them; the edge's remap rules name the origin's port too.
        var deployment = new EdgeDeployment(work, LoopbackPort.Pick(), LoopbackPort.Pick());
        try
        {
            deployment.StartOrigin(Path.GetFullPath(tree));
            deployment.StartEdge();
            return deployment;
        }
        catch
        {
            // The caller never receives an object to dispose when a start fails, so whatever was
            // already launched and written is cleaned up here.
            deployment.Dispose();
            throw;
        }
    }

    /// <summary>Stops the origin; the edge keeps running on what it has cached.</summary>
    public void StopOrigin() => Stop(ref _origin);

    /// <summary>What the origin answered, in order, as "status path?query" (from its access log).</summary>
    public IReadOnlyList<string> OriginRequests()
    {
        string log = Path.Combine(_work, "origin", "access.log");
        // No log file counts as no requests.
        if (!File.Exists(log)) return [];
        // nginx keeps the log open for writing while it runs, so this read has to allow shared
        // writing.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var paths = new List<string>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) paths.Add(line);
        return paths;
    }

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
        // The processes go first because they keep files in the work folder open. A delete that
        // still fails is ignored, so cleanup cannot fail a test that passed.
        Stop(ref _edge);
        Stop(ref _origin);
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Walks up from the test binaries until it meets the folder with Patchbay.slnx, so the depth
    /// of the build output does not matter.
    /// </summary>
    private static string DeployFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Patchbay.slnx"))) return Path.Combine(dir.FullName, "deploy", relative);
        throw new InvalidOperationException("the repository's deploy folder was not found above " + AppContext.BaseDirectory);
    }

    private void StartOrigin(string tree)
    {
        string dir = Path.Combine(_work, "origin");
        // Parent of the temp paths set below, which keep nginx out of its built-in locations.
        Directory.CreateDirectory(Path.Combine(dir, "temp"));
        // Replace leaves the text as it is when a literal is absent, so a change to the listen or
        // root line in the shipped file has to be made here as well; otherwise the origin would
        // keep port 8081 or the shipped root.
        string server = File.ReadAllText(DeployFile("nginx/patchbay-origin.conf"))
            .Replace("listen 127.0.0.1:8081;", $"listen 127.0.0.1:{OriginAddress.Port};", StringComparison.Ordinal)
            .Replace("root /srv/patchbay/tree;", $"root {tree};", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(dir, "origin.conf"), server);
        // The access log holds the status and the request path, one request per line.
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            daemon off;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 256; }
            http {
                log_format status_path '$status $request_uri';
                access_log {{dir}}/access.log status_path;
                client_body_temp_path {{dir}}/temp/body;
                proxy_temp_path {{dir}}/temp/proxy;
                fastcgi_temp_path {{dir}}/temp/fastcgi;
                uwsgi_temp_path {{dir}}/temp/uwsgi;
                scgi_temp_path {{dir}}/temp/scgi;
                include {{dir}}/origin.conf;
            }
            """);
        // "daemon off" keeps nginx in the foreground, so the launched process is the one to watch
        // and to kill. The -e option sends errors from before the configuration is read to the
        // same log that a failed start reports.
        _origin = Launch(Nginx.Executable!, ["-p", dir + "/", "-c", Path.Combine(dir, "nginx.conf"), "-e", Path.Combine(dir, "error.log")]);
        WaitUntilListening(OriginAddress.Port, _origin, () => Read(Path.Combine(dir, "error.log")));
    }

    private void StartEdge()
    {
        string dir = Path.Combine(_work, "edge");
        string etc = Path.Combine(dir, "etc");
        // These must exist before the run root file points the server at them.
        foreach (string sub in new[] { "etc", "run", "log", "cache" }) Directory.CreateDirectory(Path.Combine(dir, sub));
        // The package's own files for everything the deployment does not set, then the deployment's.
        CopyFolder("/etc/trafficserver", etc);
        // The records.config path serves to find the folder; the files beside it are copied too,
        // replacing the package's versions of the same name.
        foreach (string file in Directory.GetFiles(Path.GetDirectoryName(DeployFile("trafficserver/records.config"))!))
            File.Copy(file, Path.Combine(etc, Path.GetFileName(file)), overwrite: true);

        string origin = $"127.0.0.1:{OriginAddress.Port}", edge = $"127.0.0.1:{EdgeAddress.Port}";
        // With edge port 5001 and origin port 5002, the address on 8080 becomes 5001 and the one
        // on 8081 becomes 5002.
        Edit(Path.Combine(etc, "remap.config"), s => s
            .Replace("http://127.0.0.1:8080/", $"http://{edge}/", StringComparison.Ordinal)
            .Replace("http://127.0.0.1:8081/", $"http://{origin}/", StringComparison.Ordinal));
        // Moves the cache into the work folder, so each deployment starts with an empty one, and
        // shrinks it from 256M to 64M.
        Edit(Path.Combine(etc, "storage.config"), s => s.Replace("/var/cache/trafficserver 256M", Path.Combine(dir, "cache") + " 64M", StringComparison.Ordinal));
        bool root = Environment.UserName == "root";
        // The extra settings are appended right after the last character, so the shipped file has
        // to end with a line break. /bin/true exits at once with success, which leaves the crash
        // log helper nothing to do.
        Edit(Path.Combine(etc, "records.config"), s => s.Replace("server_ports STRING 8080:", $"server_ports STRING {EdgeAddress.Port}:", StringComparison.Ordinal)
            // The server refuses to run as root: as root it switches to the package's own user.
            + (root ? "CONFIG proxy.config.admin.user_id STRING trafficserver\n" : "")
            + "CONFIG proxy.config.crash_log_helper STRING /bin/true\n");
        // Programs, libraries and modules come from the installed package, while configuration,
        // cache, runtime files and logs point into the work folder, so the system's own instance
        // is left alone.
        File.WriteAllText(Path.Combine(dir, "runroot.yaml"), $"""
            prefix: /usr
            exec_prefix: /usr
            bindir: /usr/bin
            sbindir: /usr/sbin
            includedir: /usr/include
            libdir: /usr/lib/trafficserver
            libexecdir: /usr/lib/trafficserver/modules
            sysconfdir: {etc}
            datadir: {Path.Combine(dir, "cache")}
            localstatedir: {Path.Combine(dir, "run")}
            runtimedir: {Path.Combine(dir, "run")}
            logdir: {Path.Combine(dir, "log")}
            cachedir: {Path.Combine(dir, "cache")}
            """);
        // Has to come after the last file is written and before the launch: the server switches to
        // this user, which then needs to write the cache and logs.
        if (root) Run("chown", "-R", "trafficserver:trafficserver", dir);
        _edge = Launch(EdgeServerExecutable, ["--run-root=" + Path.Combine(dir, "runroot.yaml")]);
        WaitUntilListening(EdgeAddress.Port, _edge, () => Read(Path.Combine(dir, "log", "diags.log")));
    }

    /// <summary>
    /// Keeps the subfolder layout. Folders are created from the files found, so an empty one is not
    /// copied.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static void Edit(string path, Func<string, string> change) => File.WriteAllText(path, change(File.ReadAllText(path)));

    /// <summary>
    /// A missing log reads as empty text, so a start that failed before logging still gets its own
    /// error message.
    /// </summary>
    private static string Read(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    private static Process Launch(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so a path with spaces needs no quoting.
        foreach (string a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // The handlers discard the output, but reading it is needed: with nobody draining the
        // redirected pipes, a talkative server would block once one filled up.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Run(string program, params string[] args)
    {
        using var process = Launch(program, args);
        // The order matters: ExitCode throws while a process is still running, so it is read after
        // the wait has succeeded.
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed");
    }

    /// <summary>
    /// Polls every 50 ms for up to 30 seconds. The log comes as a function so that it is read at
    /// the moment of failure, with what the server has written by then.
    /// </summary>
    private static void WaitUntilListening(int port, Process process, Func<string> log)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // Checked first, so a server that rejects its configuration is reported at once with
            // its exit code and log instead of after the full wait.
            if (process.HasExited) throw new InvalidOperationException($"{process.StartInfo.FileName} ended with {process.ExitCode}: {log()}");
            if (LoopbackPort.IsListenedBy(process, port)) return;
            Thread.Sleep(50);
        }
        throw new InvalidOperationException($"{process.StartInfo.FileName} did not listen on port {port}: {log()}");
    }

    /// <summary>
    /// Takes the field by reference to clear it, which makes a further call return at once.
    /// </summary>
    private static void Stop(ref Process? process)
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited)
            {
                // nginx serves requests from worker processes, so the whole tree has to go, not
                // just the launched parent.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        process = null;
    }
}
