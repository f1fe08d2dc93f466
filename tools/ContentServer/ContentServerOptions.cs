namespace ContentServer;

/// <summary>How a <see cref="ContentServerHost"/> starts.</summary>
public sealed record ContentServerOptions
{
    /// <summary>Folder whose files are served; the URL path is the path below it.</summary>
    public required string Root { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Faults injected from the start; change them later with <see cref="ContentServerHost.SetFaults"/>.</summary>
    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>Write the web host's warnings and errors to the console.</summary>
    public bool LogToConsole { get; init; }
}
