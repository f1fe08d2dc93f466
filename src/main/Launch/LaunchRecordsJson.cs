using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// The JSON metadata of the records the launch reads before the game starts (the build settings, the version and
/// preload documents), generated when the launcher is built: they map by the mapper's rules with code compiled ahead
/// of time, so the start-up compiles no serializer code for them.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, AllowTrailingCommas = false,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(BuildSettings))]
[JsonSerializable(typeof(VersionData))]
[JsonSerializable(typeof(ResData))]
internal sealed partial class LaunchRecordsJson : JsonSerializerContext
{
    /// <summary>The context made with the mapper's rules.</summary>
    public static LaunchRecordsJson Records { get; } = new(JsonMapper.NewOptions());
}
