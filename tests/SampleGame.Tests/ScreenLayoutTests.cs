/*
 * Lays out the title, battle and services screens on a headless player and inspects the glyphs
 * that would be drawn. For each window size the test goes through the languages, and Screens hands
 * it one builder per screen. The test runs the builder, steps the player, lets Problems turn the
 * collected draw items into readable complaints, and destroys the screen's roots before the next
 * one. Complaints from all screens and languages are gathered and fail the test together at the
 * end.
 */
using Engine;
using Engine.Drawing;
using Engine.UI;
using SampleGame;

namespace SampleGame_Tests;

/// <summary>
/// The game's screens laid out by the draw path the window uses, at phone and desktop window sizes and in each
/// language: every letter at least 12 px, on the screen, and no two texts over each other.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Width and height in pixels. 1280 x 400 is the hard case for height, while the first two are
    /// portrait and so expect IsWide to be false.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 320, 480 }, { 375, 667 }, { 1280, 400 }, { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenIsReadableInEveryLanguage(int width, int height)
    {
        using var data = new TempFolder();
        var backend = HeadlessBackend.Unpaced();
        backend.ScreenWidth = width;
        backend.ScreenHeight = height;
        using var player = new EnginePlayer(new PlayerOptions(), backend);
        StoredSettings.UseFolder(data.Path);
        player.AssetResolver = new HeroRig.ContentFolderResolver();
        var problems = new List<string>();
        foreach (Language language in Enum.GetValues<Language>())
        {
            // Set before the screen is built, since the builders fetch texts such as
            // "battle.victory" with GameText while they run.
            HotFixBridge.Language = language;
            foreach (var (screen, show) in Screens(player))
            {
                var roots = show();
                player.Step();
                player.Step();
                // Roots without a WideLayout give null, which OfType drops; a screen with none
                // passes this check unexamined.
                Assert.All(roots.Select(r => r.Get<WideLayout>()).OfType<WideLayout>(), l => Assert.Equal(width > height, l.IsWide));
                problems.AddRange(Problems(player, width, height).Select(p => $"{screen}, {language}: {p}"));
                // Problems reads every root of the player, so a screen left standing would have
                // its texts reported as lying over those of the next.
                foreach (var root in roots) root.Destroy();
            }
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>The screens, each as the player sees it at its fullest: the title, a battle round's result, the services with their details.</summary>
    private static IEnumerable<(string, Func<IReadOnlyList<SceneObject>>)> Screens(EnginePlayer player)
    {
        // Yields a function rather than a built screen, so nothing is created until the caller
        // invokes it, when the language is set and the former screen is gone.
        yield return ("title", () =>
        {
            var template = SceneTemplate.Parse(File.ReadAllText(Path.Combine(HeroRig.Content, "Launch", "Launch.template.json")));
            var root = template.Instantiate(null);
            // No package here: the title appears without its picture.
            root.Get<TitleScreen>()!.Background = "";
            return [root];
        });
        yield return ("battle", () =>
        {
            var roots = player.Scenes.Load(Scene("BattleSimulator"), SceneLoadMode.Additive);
            var result = SceneObject.Find("Battle")!.FindChild("Result")!;
            // The test shows the result panel and fills it itself instead of playing a round; the
            // five-digit score and the added second line make its text long.
            result.SetShown(true);
            result.FindChild("Text")!.Get<TextLabel>()!.Text = GameText.Get("battle.victory");
            result.FindChild("Score")!.Get<TextLabel>()!.Text = GameText.Format("battle.score", 12345, 12345) + "\n" + GameText.Get("battle.newbest");
            return roots;
        });
        yield return ("services", () =>
        {
            var roots = player.Scenes.Load(Scene("Showcase"), SceneLoadMode.Additive);
            SceneObject.Find("Showcase")!.Get<ShowcaseScreen>()!.ToggleDetails();
            return roots;
        });
    }

    private static SceneData Scene(string name) => SceneData.Parse(File.ReadAllText(Path.Combine(HeroRig.Content, "scenes", name + ".scene.json")));

    /// <summary>What makes the frame hard to read: small letters, letters off the screen, texts over each other.</summary>
    private static IEnumerable<string> Problems(EnginePlayer player, int width, int height)
    {
        var list = new SceneDrawCollector().Collect(player.Roots, width, height);
        var glyphs = list.UI.Where(i => i.Kind is DrawItemKind.Glyph or DrawItemKind.MissingGlyph).ToList();
        // An empty frame counts as a problem, as otherwise a screen that drew no text at all would
        // pass the loops below.
        if (glyphs.Count == 0) yield return "no text drawn";
        foreach (var g in glyphs)
        {
            string what = $"\"{char.ConvertFromUtf32(g.Codepoint)}\" of {Name(g.Source)}";
            if (g.Kind == DrawItemKind.MissingGlyph) yield return $"{what} has no glyph in the fonts";
            if (g.PixelSize < 12) yield return $"{what} is {g.PixelSize} px";
            if (g.X < 0 || g.Y < 0 || g.X + g.Width > width || g.Y + g.Height > height) yield return $"{what} is off the screen at ({g.X}, {g.Y})";
        }
        // One box per text object, spanning the outermost edges of its glyphs. A text of several
        // lines is thus one rectangle, including the blank space beside its shorter lines.
        var boxes = glyphs.GroupBy(g => g.Source).Select(group => (Label: group.Key,
            X0: group.Min(g => g.X), Y0: group.Min(g => g.Y), X1: group.Max(g => g.X + g.Width), Y1: group.Max(g => g.Y + g.Height))).ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Strict comparisons let boxes touch: one from x 10 to 50 and one from 50 to 90 do
                // not overlap, because 50 < 50 is false. Both axes must overlap for a complaint.
                if (a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1)
                    yield return $"{Name(a.Label)} and {Name(b.Label)} are over each other";
            }
    }

    /// <summary>
    /// Builds the path from the topmost parent down, such as "Battle/Result/Text", so a complaint
    /// points to one object in the scene.
    /// </summary>
    private static string Name(SceneObject? o) => o == null ? "?" : o.Parent == null ? o.Name : Name(o.Parent) + "/" + o.Name;
}
