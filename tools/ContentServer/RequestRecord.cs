namespace ContentServer;

/// <summary>One request the server answered: what was asked and the status given.</summary>
public sealed record RequestRecord(string Method, string Path, string? Range, int Status);
