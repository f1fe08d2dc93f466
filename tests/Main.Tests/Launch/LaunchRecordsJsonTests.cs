using System.Text.Json.Serialization.Metadata;
using Engine;
using Main_Tests.Storage;

namespace Main_Tests.Launch;

/// <summary>The launch's records map through their generated metadata exactly as through the mapper's reflection.</summary>
public sealed class LaunchRecordsJsonTests(LocalSaveFixture fixture) : IDisposable, IClassFixture<LocalSaveFixture>
{
    private readonly EnginePlayer _player = fixture.StartPlayer();

    public void Dispose() => _player.Dispose();

    public static TheoryData<string, string> Documents() => new()
    {
        // Fields of every kind, an unknown key skipped, absent keys kept at their defaults.
        { "VersionData", """{ "version": "1.2.0", "resVer": "v3", "openPay": 2, "closeDebug": -1, "unknown": [1, 2] }""" },
        { "ResData", """{ "version": "7", "list": ["A", "B", "A"] }""" },
        { "BuildSettings", """{ "channel": "quick", "bundleKey": 90, "tlsKeyPins": ["x"], "documentRequestTimeoutSeconds": 2.5, "manifestMaxBytes": 0 }""" },
        // What is not a record of the kind fails alike: a wrong type, a comment, a trailing comma, a top level that is no object.
        { "VersionData", """{ "openPay": "yes" }""" },
        { "ResData", """{ "list": "A" }""" },
        { "BuildSettings", """{ "channel": "quick" /* a comment */ }""" },
        { "VersionData", """{ "version": "1", }""" },
        { "ResData", """["A"]""" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void GeneratedMetadataMapsAsReflectionDoes(string record, string json)
    {
        switch (record)
        {
            case "VersionData": Same(json, LaunchRecordsJson.Records.VersionData); break;
            case "ResData": Same(json, LaunchRecordsJson.Records.ResData); break;
            default: Same(json, LaunchRecordsJson.Records.BuildSettings); break;
        }
    }

    private static void Same<T>(string json, JsonTypeInfo<T> generated) where T : class
    {
        bool byReflection = JsonMapper.TryMap(json, out T reflected, out string reflectionError);
        bool byGenerated = JsonMapper.TryMap(json, generated, out T mapped, out string generatedError);
        Assert.Equal(byReflection, byGenerated);
        if (byReflection) Assert.Equal(JsonMapper.ToJson(reflected), JsonMapper.ToJson(mapped));
        else Assert.Equal(reflectionError.Split(':')[0], generatedError.Split(':')[0]);
    }
}
