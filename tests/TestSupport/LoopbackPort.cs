using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Ports on 127.0.0.1 for programs that cannot listen on port 0 (nginx, the edge server): a port is picked first and
/// the program counts as started only once it holds the listening socket itself, so a port that something else took
/// in the meantime is noticed instead of talked to.
/// </summary>
public static class LoopbackPort
{
    /// <summary>A port that was free a moment ago; check with <see cref="IsListenedBy"/> that the program got it.</summary>
    public static int Pick()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Whether <paramref name="process"/> holds a socket listening at <paramref name="port"/> (on 127.0.0.1 or every address).</summary>
    public static bool IsListenedBy(Process process, int port)
    {
        string local = ":" + port.ToString("X4");
        var sockets = new[] { "/proc/net/tcp", "/proc/net/tcp6" }.Where(File.Exists).SelectMany(table => File.ReadLines(table).Skip(1))
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 9 && f[1].EndsWith(local, StringComparison.Ordinal) && f[3] == "0A")
            .Select(f => $"socket:[{f[9]}]")
            .ToHashSet();
        if (sockets.Count == 0) return false;
        try
        {
            return Directory.EnumerateFiles($"/proc/{process.Id}/fd").Any(fd => new FileInfo(fd).LinkTarget is { } target && sockets.Contains(target));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }
}
