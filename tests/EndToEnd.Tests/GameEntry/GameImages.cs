using System.Runtime.InteropServices;

namespace EndToEnd_Tests.GameEntry;

/// <summary>
/// The images a launchable package carries: the metadata image of every entry of the supplementary-metadata list
/// (the assembly files this process runs) and the sample game's Assembly-CSharp.dll, built beside the tests.
/// </summary>
public static class GameImages
{
    public const string Folder = "hotupdate";

    /// <summary>The built sample game's assembly.</summary>
    public static string GameAssemblyPath => Path.Combine(AppContext.BaseDirectory, "SampleGame", HotFixBridge.GameAssemblyName);

    /// <summary>Where the assembly file of a list entry lies: the application folder, else the shared runtime.</summary>
    public static string ImagePath(string fileName)
    {
        string beside = Path.Combine(AppContext.BaseDirectory, fileName);
        return File.Exists(beside) ? beside : Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), fileName);
    }

    /// <summary>
    /// Writes the metadata images into the content folder's "hotupdate" bundle and the game assembly (or
    /// <paramref name="gameImage"/>) into its "code" bundle; the keys in <paramref name="leaveOut"/> are not written.
    /// </summary>
    public static void AddTo(EndToEndContent content, byte[]? gameImage = null, params string[] leaveOut)
    {
        foreach (string name in HotFixBridge.AOTMetaAssemblyNames)
            if (Array.IndexOf(leaveOut, name) < 0)
                content.WriteBytes(Folder + "/" + name, File.ReadAllBytes(ImagePath(name)));
        // The game assembly replaces the stand-in image of the shared content, in its "code" bundle.
        string game = Path.Combine(content.Content, "code", HotFixBridge.GameAssemblyName + ".bytes");
        if (Array.IndexOf(leaveOut, HotFixBridge.GameAssemblyName) < 0)
            content.WriteBytes("code/" + HotFixBridge.GameAssemblyName + ".bytes", gameImage ?? File.ReadAllBytes(GameAssemblyPath));
        else
            File.Delete(game);
    }

    /// <summary>Takes the image of <paramref name="key"/> out of the content folder again.</summary>
    public static void Remove(EndToEndContent content, string key)
    {
        string path = key == HotFixBridge.GameAssemblyName
            ? Path.Combine(content.Content, "code", key + ".bytes")
            : Path.Combine(content.Content, Folder, key);
        Assert.True(File.Exists(path), path);
        File.Delete(path);
    }
}
