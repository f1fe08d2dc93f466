using System.Runtime;
using Engine;

namespace Player.Launch;

/// <summary>
/// The start-up's record of the methods it compiled, kept in the data folder: each run replays the last run's record on
/// spare cores, so the methods the launch needs are compiled before it asks for them, and records its own.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts replaying and recording; what is in the record's place and is not a file (a link, a folder) is removed first.</summary>
    public static void Start(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            DataFile.RemoveIfNotFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
