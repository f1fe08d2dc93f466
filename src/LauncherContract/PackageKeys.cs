namespace LauncherContract;

/// <summary>The keys the launcher reads from the game's package.</summary>
public static class PackageKeys
{
    /// <summary>
    /// The assemblies compiled into the application that the game code uses, in load order; each key is the file name
    /// of the assembly and the key of its metadata image in the package.
    /// </summary>
    public static readonly IReadOnlyList<string> MetadataImages =
    [
        "System.Numerics.Vectors.dll",
        "System.Text.Json.dll",
        "Engine.Window.dll",
        "System.Formats.Asn1.dll",
        "System.Linq.dll",
        "System.Threading.dll",
        "ChannelSdk.dll",
        "Engine.dll",
        "System.Text.Encodings.Web.dll",
        "main.dll",
        "System.Private.CoreLib.dll",
    ];

    /// <summary>The game's assembly image, loaded after the metadata images.</summary>
    public const string GameAssembly = "Assembly-CSharp.dll";

    /// <summary>The template instantiated to enter the game (the default entry, and the only one on phones and the web).</summary>
    public const string LaunchTemplate = "Launch";

    /// <summary>The scene loaded by the other entry, which desktop players may choose.</summary>
    public const string BattleScene = "BattleSimulator";
}
