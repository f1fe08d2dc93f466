using Engine;
using Engine.Animation;
using Engine.UI;
using SampleGame;


namespace SampleGame_Tests;

/// <summary>The battle scene file as a whole, headless: blows land on the bars, a round ends and the next begins.</summary>
public sealed class BattleRoundTests : IDisposable
{
    private readonly EnginePlayer _player;
    private readonly IReadOnlyList<SceneObject> _roots;

    public BattleRoundTests()
    {
        _player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced(1f / 60f));
        AssetReferences.Resolver = new HeroRig.ContentFolderResolver();
        ClipLibrary.Clear();
        var scene = SceneData.Parse(File.ReadAllText(Path.Combine(HeroRig.Content, "BattleSimulator.scene.json")));
        _roots = SceneLoader.Load(scene, SceneLoadMode.Additive);
        Battle = SceneObject.Find("Battle")!.Get<BattleSimulator>()!;
        Hero = SceneObject.Find("World")!.FindChild("Hero")!.Get<BattleHero>()!;
        Rival = SceneObject.Find("World")!.FindChild("Enemy")!.Get<BattleHero>()!;
    }

    private BattleSimulator Battle { get; }
    private BattleHero Hero { get; }
    private BattleHero Rival { get; }

    private static float Bar(string path) => SceneObject.Find("Battle")!.FindChild(path)!.Get<ProgressBar>()!.Value;

    private void Seconds(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) _player.Step();
    }

    public void Dispose()
    {
        foreach (var root in _roots) root.Destroy();
        _player.Dispose();
    }

    [Fact]
    public void TheHerosAttacksLowerTheRivalsBarTheRivalsLowerTheHerosAndTheRoundEnds()
    {
        Seconds(0.2f);
        Assert.Equal((1f, 1f), (Bar("Hero/Health"), Bar("Enemy/Health")));

        // An attack: the rival plays its hit and its bar drops once the blow lands.
        Hero.Attack();
        Seconds(0.6f);
        Assert.True(Bar("Enemy/Health") < 1f, "the hero's blow lowered the rival's bar");
        Assert.Equal(Battle.EnemyHealth / 100f, Bar("Enemy/Health"));
        Assert.Contains("hit", Rival.StateName);

        // The rival attacks by itself within a few seconds.
        Seconds(3.5f);
        Assert.True(Bar("Hero/Health") < 1f, "the rival's blow lowered the hero's bar");

        // Keep attacking: the round ends, with the result panel, and no blow lands after it.
        for (int i = 0; i < 60 && !Battle.RoundOver; i++)
        {
            Hero.Attack();
            Seconds(0.5f);
        }
        Assert.True(Battle.RoundOver);
        var result = SceneObject.Find("Battle")!.FindChild("Result")!;
        Assert.True(result.IsShown);
        string verdict = result.FindChild("Text")!.Get<TextLabel>()!.Text;
        Assert.Equal(Battle.EnemyHealth <= 0 ? "<b>Victory!</b>" : "<b>Defeated</b>", verdict);
        int hero = Battle.HeroHealth, rival = Battle.EnemyHealth;
        Seconds(3f);
        Assert.Equal((hero, rival), (Battle.HeroHealth, Battle.EnemyHealth));

        result.FindChild("NextButton")!.Get<Button>()!.Click();
        Assert.False(result.IsShown);
        Assert.Equal((1f, 1f), (Bar("Hero/Health"), Bar("Enemy/Health")));
        Assert.Equal("Round 2", SceneObject.Find("Battle")!.FindChild("Round")!.Get<TextLabel>()!.Text);
    }
}
