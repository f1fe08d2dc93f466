using System.Collections.Generic;

/// <summary>The preload document: its version and the keys of the templates to preload.</summary>
public sealed class ResData
{
    public string? version = null;
    public List<string>? list = null;
}
