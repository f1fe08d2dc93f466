/*
 * Loads clips from JSON in a downloaded bundle, first directly as assets and then through a scene
 * template whose ClipAnimation names them by key. The direct loads check parsing, naming and the
 * error for bad JSON; the template part steps frames until the default clip moves its object.
 */
using System.Text;
using Engine;
using Engine.Animation;

namespace AssetPackages.Tests.Runtime;

public sealed class ClipAssetTests
{
    /// <summary>
    /// Has no name or length of its own: the test expects the name from the asset key and the
    /// length, 1, from the last key's time.
    /// </summary>
    private const string Wave = """{ "wrap": "loop", "tracks": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 1, "value": [6, 0] } ] } ] }""";

    [Fact]
    public async Task ClipsLoadFromRecordAndTextAssetsAndThroughTemplatesByKey()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", new TestTree.Bundle[]
        {
            new("clips.bundle", LoadMethod.Plain,
            [
                ("hero_wave.json", AssetKind.Record, Encoding.UTF8.GetBytes(Wave)),
                TestTree.Text("hero_jump", """{ "name": "jump", "length": 0.5 }"""),
                TestTree.Text("broken_clip", """{ "wrap": "sideways" }"""),
            ]),
        });
        var package = rig.HostPackage("v1");
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);

        var wave = rig.Succeeds(package.LoadAssetAsync<Clip>("hero_wave.json")).AssetObject as Clip;
        Assert.NotNull(wave);
        Assert.Equal(("hero_wave", 1f, ClipWrap.Loop, 1), (wave!.Name, wave.Length, wave.Wrap, wave.Tracks.Count));
        var jump = rig.Succeeds(package.LoadAssetAsync<Clip>("hero_jump")).AssetObject as Clip;
        // The name inside the JSON wins over the asset key hero_jump.
        Assert.Equal("jump", jump!.Name);
        Assert.Contains("\"wrap\"", rig.Fails(package.LoadAssetAsync<Clip>("broken_clip")).Error);
        // The same text asset still loads raw.
        Assert.IsType<RawAsset>(rig.Succeeds(package.LoadAssetAsync<RawAsset>("hero_jump")).AssetObject);

        // Empties the player's clips, so none held there can answer for the keys in the template.
        rig.Player.Clips.Clear();
        var hero = SceneTemplate.Parse("""
            { "name": "hero", "components": [ { "type": "ClipAnimation",
              "fields": { "Clips": ["hero_wave.json", "hero_jump"], "DefaultClip": "hero_wave" } } ] }
            """).Instantiate(null);
        var anim = hero.Get<ClipAnimation>()!;
        // The wave moves X from 0 towards 6, so any X above 0 shows that the clip has loaded and
        // is playing.
        rig.StepUntil(() => hero.Transform.LocalPosition.X > 0f);
        Assert.NotNull(anim["jump"]);
        Assert.True(anim.IsPlayingClip("hero_wave"));
    }
}
