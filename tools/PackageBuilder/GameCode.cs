using System.Runtime.InteropServices;
using LauncherContract;

namespace PackageBuilder;

/// <summary>
/// The game's code in a package: the game assembly and, before it, the supplementary-metadata image of every
/// assembly the launcher lists, each the very file the player runs. The player's own assemblies are taken
/// from the player's folder (by default the builder's, which is built from the same projects), the
/// framework's from the shared runtime.
/// </summary>
public static class GameCode
{
    /// <summary>The files to add to the package's "hotupdate" bundle: the metadata images in load order, then the game assembly.</summary>
    public static IReadOnlyList<string> Files(string gameAssembly, string? playerFolder = null)
    {
        string game = Path.GetFullPath(gameAssembly);
        if (!File.Exists(game)) throw PackageBuildException.BadPath($"game assembly not found: {game}");
        if (!string.Equals(Path.GetFileName(game), PackageKeys.GameAssembly, StringComparison.Ordinal))
            throw new PackageBuildException($"the game assembly must be named {PackageKeys.GameAssembly} (the key the launcher loads), not {Path.GetFileName(game)}");

        string player = Path.GetFullPath(playerFolder ?? AppContext.BaseDirectory);
        if (!Directory.Exists(player)) throw PackageBuildException.BadPath($"player folder not found: {player}");
        string runtime = RuntimeEnvironment.GetRuntimeDirectory();

        var files = new List<string>(PackageKeys.MetadataImages.Count + 1);
        foreach (string name in PackageKeys.MetadataImages)
        {
            string? found = new[] { Path.Combine(player, name), Path.Combine(runtime, name) }.FirstOrDefault(File.Exists);
            files.Add(found ?? throw PackageBuildException.BadPath($"the metadata image {name} is neither in the player folder {player} nor in the runtime folder {runtime} (give --player the player's build folder)"));
        }
        files.Add(game);
        return files;
    }
}
