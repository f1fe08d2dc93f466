/*
 * Runs a real nginx for tests that need one to serve files. Start writes a configuration into a
 * new temporary prefix, launches the process and returns only when that very process holds the
 * picked port. A failed attempt is disposed, and the next one uses a new port and prefix, up to
 * five times. The instance owns both the process and the prefix folder, and Dispose ends the first
 * before deleting the second.
 */
using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Debian's nginx serving a folder on a free 127.0.0.1 port, with a generated configuration under a
/// temporary prefix; stopped and removed on dispose. nginx cannot listen on port 0: see <see cref="LoopbackPort"/>;
/// another port is tried when nginx did not get the one picked.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    /// <summary>
    /// Called straight after the launch, before nginx is known to listen, so that a failed attempt
    /// can be cleaned up through Dispose as well.
    /// </summary>
    private Nginx(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseAddress { get; }

    /// <summary>
    /// Null when none of these paths exists; Start turns that into an exception.
    /// </summary>
    public static string? Executable =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static Nginx Start(string root)
    {
        string nginx = Executable ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx)");
        Exception? last = null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port = LoopbackPort.Pick();
            string prefix = Path.Combine(Path.GetTempPath(), "nginx-" + Guid.NewGuid().ToString("N"));
            // nginx opens its log in "logs" and creates the leaf folders such as temp/body itself,
            // but not their parents, so both must exist before it starts.
            Directory.CreateDirectory(Path.Combine(prefix, "logs"));
            Directory.CreateDirectory(Path.Combine(prefix, "temp"));
            string config = Path.Combine(prefix, "nginx.conf");
            // The root is made absolute because nginx resolves a relative one against its prefix,
            // not against the caller's working directory.
            File.WriteAllText(config, Config(prefix, Path.GetFullPath(root), port));

            var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
            // "-e" names the log for messages from before the configuration is read, so an early
            // failure lands in the same file that is quoted below.
            foreach (string a in new[] { "-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "logs", "error.log") }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var server = new Nginx(process, prefix, port);
            if (server.WaitUntilListening(TimeSpan.FromSeconds(10))) return server;
            // The log has to be read before Dispose, which deletes the prefix it lies in.
            string log = File.Exists(Path.Combine(prefix, "logs", "error.log")) ? File.ReadAllText(Path.Combine(prefix, "logs", "error.log")) : "";
            server.Dispose();
            last = new InvalidOperationException($"nginx did not start on port {port}: {log}");
        }
        // Reached only after five failed attempts, each of which has set the exception; the last
        // one is reported.
        throw last!;
    }

    // As root, workers would switch to an unprivileged user that may not read a private temp folder.
    private static string Config(string prefix, string root, int port) => $$"""
        {{(Environment.UserName == "root" ? "user root;" : "")}}
        daemon off;
        master_process on;
        worker_processes 2;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/logs/error.log warn;
        events { worker_connections 1024; }
        http {
            access_log off;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 10000;
            types { application/json json; text/plain txt version; }
            default_type application/octet-stream;
            client_body_temp_path {{prefix}}/temp/body;
            proxy_temp_path {{prefix}}/temp/proxy;
            fastcgi_temp_path {{prefix}}/temp/fastcgi;
            uwsgi_temp_path {{prefix}}/temp/uwsgi;
            scgi_temp_path {{prefix}}/temp/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { }
            }
        }
        """;

    /// <summary>
    /// Relies on "daemon off" in the configuration: nginx stays in the foreground, so the started
    /// process is the master that holds the listening socket. An nginx that could not bind exits,
    /// and the wait then ends at once instead of using up the limit.
    /// </summary>
    private bool WaitUntilListening(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_process.HasExited) return false;
            if (LoopbackPort.IsListenedBy(_process, BaseAddress.Port)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private const int SigQuit = 3;

    /// <summary>
    /// Process has no method for sending a chosen signal, hence the direct libc call. Its result is
    /// dropped, since the wait that follows shows whether nginx ended.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // SIGQUIT stops nginx gracefully; its workers go with the master.
                _ = SendSignal(_process.Id, SigQuit);
                // Gives the graceful stop five seconds, then kills the master together with its
                // workers.
                if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            // Runs even when stopping nginx threw. A prefix that cannot be deleted stays behind
            // without an exception, so it neither fails a test nor stops Start from retrying.
            _process.Dispose();
            try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
