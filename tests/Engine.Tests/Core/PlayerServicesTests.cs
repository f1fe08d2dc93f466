using Engine;
using Engine.Animation;

namespace Engine_Tests.Core;

/// <summary>
/// Platform code reaches the services of the player it belongs to, whichever player the calling code has: here the
/// calling code's player (the ambient one) is another, live player with services of its own.
/// </summary>
public sealed class PlayerServicesTests
{
    private const string Wave = """{ "wrap": "loop", "tracks": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 2, "value": [8, 0] } ] } ] }""";

    private const string Hero = """
        { "name": "Hero", "components": [
            { "type": "Engine_Tests.Core.ClipHolder", "fields": { "picked": { "asset": "wave" } } },
            { "type": "ClipAnimation", "fields": { "Clips": ["Clips/wave"], "DefaultClip": "wave" } },
            { "type": "Engine_Tests.Core.Nowhere" } ] }
        """;

    [Fact]
    public void APlayersObjectsUseItsServicesWhenTheCallingCodesPlayerIsAnother()
    {
        var ownBackend = HeadlessBackend.Unpaced(0.5f);
        ownBackend.ScreenWidth = 640;
        using var own = TestPlayer.InAnotherFlow(new PlayerOptions { Platform = RuntimePlatform.Android }, ownBackend);
        using var ambient = new EnginePlayer(new PlayerOptions { Platform = RuntimePlatform.WebGL }, HeadlessBackend.Unpaced());
        Assert.Same(ambient, EnginePlayer.Current);
        using var ownLog = own.Log.Capture(allFlows: true);
        using var ambientLog = ambient.Log.Capture(allFlows: true);
        Assert.True(Clip.TryParse(Wave, "wave", out var wave, out _));
        own.Clips.Register("Clips/wave", wave!);
        own.AssetResolver = new OneClip(wave!);

        // Made from this flow, under an object of the other player: the template's asset, the animation's clip and
        // the failure line all come from that player's services.
        var hero = SceneTemplate.Parse(Hero).Instantiate(new SceneObject(own, "Stage"));
        var animation = hero.Get<ClipAnimation>()!;

        Assert.Same(wave, hero.Get<ClipHolder>()!.picked);
        Assert.Equal(["wave"], animation.States.Select(s => s.Name));
        // A routine that fails at once, a clip it lacks, a resource name that is not plain: each on its player's log.
        hero.Get<ClipHolder>()!.StartRoutine(FailsAtOnce());
        animation.Play("absent");
        Assert.Null(own.BuiltinResources.LoadText("../outside"));
        Assert.Equal(4, ownLog.Entries.Count);
        Assert.Contains(ownLog.Texts(LogLevel.Error), e => e.Contains("Engine_Tests.Core.Nowhere", StringComparison.Ordinal));
        Assert.Empty(ambientLog.Entries);

        // Scenes load into the player they are loaded through; the other player's objects stay as they were.
        var marker = new SceneObject("Marker");
        own.Scenes.Load(SceneData.Parse("""{ "name": "Arena", "objects": [ { "name": "Floor" } ] }"""));
        Assert.Equal(["Floor"], own.Roots.Select(r => r.Name));
        Assert.Equal("Arena", own.Scenes.ActiveSceneName);
        Assert.Equal("", ambient.Scenes.ActiveSceneName);
        Assert.Same(marker, Assert.Single(ambient.Roots));

        // Each player's environment, screen, clock and settings are its own.
        own.Clock.TimeScale = 0f;
        own.Step();
        ambient.Step();
        Assert.Equal((RuntimePlatform.Android, 640), (own.Environment.Platform, own.Screen.Width));
        Assert.Equal(RuntimePlatform.WebGL, AppEnvironment.Platform);
        Assert.Equal((0f, 1f), (own.Clock.DeltaTime, ambient.Clock.TimeScale));
        Assert.NotSame(own.Settings, ambient.Settings);
    }

    [Fact]
    public void APlayersWaitsCompleteInItsOwnFramesWhateverPlayerTheCallerHas()
    {
        using var own = TestPlayer.InAnotherFlow(new PlayerOptions(), HeadlessBackend.Unpaced());
        using var ambient = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());

        var next = own.FrameTasks.NextFrame();
        ambient.Step();
        ambient.Step();
        Assert.False(next.IsCompleted);
        own.Step();
        Assert.True(next.IsCompletedSuccessfully);
    }

    private static System.Collections.IEnumerator FailsAtOnce()
    {
        throw new InvalidOperationException("the routine fails");
#pragma warning disable CS0162 // The yield makes it a routine.
        yield break;
#pragma warning restore CS0162
    }

    private sealed class OneClip(Clip clip) : IAssetResolver
    {
        public object? Resolve(string key, Type type) => key == "wave" ? clip : null;
    }
}

/// <summary>Holds a clip named by asset key in a template.</summary>
public sealed class ClipHolder : Component
{
    public Clip? picked;
}
