namespace Engine;

/// <summary>
/// The built-in resources of the calling code's player (<see cref="EnginePlayer.Current"/>'s
/// <see cref="EnginePlayer.BuiltinResources"/>), for game code with nothing to reach its player through; code with no
/// live player (the application setting its player up) reads the shipped folder. See <see cref="BuiltinResourceFolder"/>.
/// </summary>
public static class BuiltinResources
{
    private static BuiltinResourceFolder Current => EnginePlayer.Current?.BuiltinResources ?? BuiltinResourceFolder.Shipped;

    /// <summary>The folder resources are read from (the current player's); only a live player's can be changed.</summary>
    public static string Root
    {
        get => Current.Root;
        set
        {
            var player = EnginePlayer.RequireCurrent();
            player.BuiltinResources = new BuiltinResourceFolder(value ?? throw new ArgumentNullException(nameof(value)), player.Log);
        }
    }

    public static string? LoadText(string name) => Current.LoadText(name);

    public static byte[]? LoadBytes(string name) => Current.LoadBytes(name);

    /// <summary>A record filled from a JSON resource by exact field names; null when missing or malformed (with an error line).</summary>
    public static T? LoadRecord<T>(string name) where T : class => Current.LoadRecord<T>(name);

    /// <summary>A record with its generated metadata (see <see cref="JsonMapper.NewOptions"/>).</summary>
    public static T? LoadRecord<T>(string name, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> typeInfo) where T : class =>
        Current.LoadRecord(name, typeInfo);

    /// <summary>A template resource, parsed once; null when missing or malformed (with an error line).</summary>
    public static SceneTemplate? LoadTemplate(string name) => Current.LoadTemplate(name);

    /// <summary>A scene from the "Scenes" folder of the resources; null when missing or malformed.</summary>
    public static SceneData? LoadScene(string name) => Current.LoadScene(name);
}
