using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A 127.0.0.1 port that refuses connections for as long as this lives: a socket is bound to a port the system
/// picks and never listens, so nothing else can take the port and every connection to it is refused.
/// </summary>
public sealed class RefusedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    /// <summary>One port refusing connections for the whole test run, for tests that only need an address nobody answers.</summary>
    public static RefusedPort Shared { get; } = new();

    public int Port { get; }

    /// <summary>An http address on this port, e.g. Url("Version").</summary>
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public void Dispose() => _socket.Dispose();
}
