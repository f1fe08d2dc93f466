namespace AssetPackages;

/// <summary>Connects the manager to the player: its per-frame update and its folders.</summary>
internal static class FrameDriver
{
    public static void Attach() { }

    public static void Detach() { }

    public static string? PlayerStreamingDataPath() => null;

    public static string? PlayerPersistentDataPath() => null;
}
