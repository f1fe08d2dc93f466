/*
 * Checks how clip keys on a component become playable clips, using a player whose clip library is
 * fed by an in-memory source. The library is filled before any object is created, because the
 * components look their keys up there. One object comes from a template with a good, a broken and
 * an absent key; a second reuses the good key to show that the clip is shared.
 */
using Engine;
using Engine.Animation;

namespace Engine_Tests.Animation;

public sealed class PlayerClipsTests
{
    private const string Wave = """{ "wrap": "loop", "tracks": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 2, "value": [8, 0] } ] } ] }""";

    [Fact]
    public void TemplateComponentLoadsItsClipKeysWhenCreatedAndPlaysItsDefaultClip()
    {
        var requests = new List<string>();
        // Records every key asked for, so loads can be counted later; null tells the library that
        // this source has no such clip.
        Func<string, string?> source = key =>
        {
            requests.Add(key);
            return key switch
            {
                "Clips/hero_wave.json" => Wave,
                "Clips/broken" => "{ \"wrap\": \"never\" }",
                _ => null,
            };
        };
        using var player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced(0.5f));
        using var log = ConsoleLogger.Capture();
        // The player's clip library.
        player.Clips.Clear();
        player.Clips.AddSource(source);
        var template = SceneTemplate.Parse("""
            { "name": "hero", "components": [ { "type": "ClipAnimation", "fields": {
                "Clips": ["Clips/hero_wave.json", "Clips/broken", "Clips/absent"], "DefaultClip": "hero_wave" } } ] }
            """);
        var hero = template.Instantiate(null);
        var anim = hero.Get<ClipAnimation>()!;
        var second = new SceneObject("second");
        // Hidden until Clips is set, so the keys are in place when the object is shown.
        second.SetShown(false);
        var secondAnim = second.Attach<ClipAnimation>();
        secondAnim.Clips = new[] { "Clips/hero_wave.json" };
        second.SetShown(true);

        // Two frames of 0.5 s make at most 1 s of the 2 s loop, so x is on its way from 0 to 8 and
        // has not wrapped back.
        player.Step();
        player.Step();

        Assert.Equal(new[] { "hero_wave" }, anim.States.Select(s => s.Name));
        // The same Clip object in both components, and a single request for its key, prove that
        // the library keeps what it loaded.
        Assert.Same(anim["hero_wave"]!.Clip, secondAnim["hero_wave"]!.Clip);
        Assert.Equal(1, requests.Count(k => k == "Clips/hero_wave.json"));
        Assert.True(anim.IsPlayingClip("hero_wave"));
        // The second component names no DefaultClip, so its clip is loaded but not started.
        Assert.False(secondAnim.IsPlaying);
        Assert.True(hero.Transform.LocalPosition.X > 0f);
        var errors = log.Texts(LogLevel.Error);
        // One error for each bad key, in the order of Clips; neither stops the good clip from
        // loading.
        Assert.Equal(2, errors.Count);
        Assert.Contains("clip 'broken'", errors[0]);
        Assert.Equal("clip 'Clips/absent' not found", errors[1]);
    }
}
