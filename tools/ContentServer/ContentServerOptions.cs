namespace ContentServer;

/// <summary>How a <see cref="ContentServerHost"/> starts.</summary>
public sealed record ContentServerOptions
{
    /// <summary>Folder whose files are served; the URL path is the path below it.</summary>
    public required string Root { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A socket bound to 127.0.0.1 and listening, served on instead of <see cref="Port"/>: its address is known before
    /// the server starts, and connections made meanwhile wait in its backlog. The server takes it over and closes it.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>Faults injected from the start; change them later with <see cref="ContentServerHost.SetFaults"/>.</summary>
    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>Write the web host's warnings and errors to the console.</summary>
    public bool LogToConsole { get; init; }
}
