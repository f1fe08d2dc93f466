using System.Collections.Generic;

/// <summary>The built-in record that lists the package files shipped inside the application.</summary>
public sealed class BuildinFileManifest
{
    public List<string> BuildinFiles = new();
}
