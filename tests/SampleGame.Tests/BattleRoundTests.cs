/*
 * Loads the battle scene file into a headless player for each test and plays it by stepping
 * frames, so that fights take game time rather than real time. The tests act through the hero's
 * Attack and the result panel's button, then compare the simulator's numbers with the bars and
 * labels on screen. Seconds moves the game forward; between calls to it nothing is stepped, so
 * checks see a still picture.
 */
using Engine;
using Engine.Animation;
using Engine.UI;
using SampleGame;


namespace SampleGame_Tests;

/// <summary>The battle scene file as a whole, headless: reach, blows on the bars, rounds, the rival's growth and the score.</summary>
public sealed class BattleRoundTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly EnginePlayer _player;
    private readonly IReadOnlyList<SceneObject> _roots;

    public BattleRoundTests()
    {
        // The fixed step of 1/60 s is what Seconds counts on; change both together.
        _player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced(1f / 60f));
        // Settings go to this test's own folder before the scene loads, so scores kept here stay
        // apart from those of other runs.
        StoredSettings.UseFolder(_data.Path);
        _player.AssetResolver = new HeroRig.ContentFolderResolver();
        var scene = SceneData.Parse(File.ReadAllText(Path.Combine(HeroRig.Content, "scenes", "BattleSimulator.scene.json")));
        _roots = _player.Scenes.Load(scene, SceneLoadMode.Additive);
        // The scene has two separate roots: Battle holds the simulator, bars and labels, World the
        // fighters. "Hero/Health" under Battle is therefore a bar, not part of the hero in World.
        Battle = SceneObject.Find("Battle")!.Get<BattleSimulator>()!;
        Hero = SceneObject.Find("World")!.FindChild("Hero")!.Get<BattleHero>()!;
        Rival = SceneObject.Find("World")!.FindChild("Enemy")!.Get<BattleHero>()!;
    }

    private BattleSimulator Battle { get; }
    private BattleHero Hero { get; }
    private BattleHero Rival { get; }

    private static float Bar(string path) => SceneObject.Find("Battle")!.FindChild(path)!.Get<ProgressBar>()!.Value;

    private static string Label(string path) => SceneObject.Find("Battle")!.FindChild(path)!.Get<TextLabel>()!.Text;

    private static SceneObject Result => SceneObject.Find("Battle")!.FindChild("Result")!;

    private void Seconds(float seconds)
    {
        // Half a second is 30 steps; a fraction of a frame is dropped.
        for (int i = 0; i < (int)(seconds * 60); i++) _player.Step();
    }

    /// <summary>Attacks every half second until the round is over (or <paramref name="limit"/> seconds have passed).</summary>
    private void FightOut(float limit = 60)
    {
        // The limit counts game time: 60 s allows at most 120 attacks, and a round still open
        // after that fails the assertion below.
        for (float t = 0; t < limit && !Battle.RoundOver; t += 0.5f)
        {
            Hero.Attack();
            Seconds(0.5f);
        }
        Assert.True(Battle.RoundOver);
    }

    public void Dispose()
    {
        // The scene's objects go first, then the player that steps them, and the folder last.
        foreach (var root in _roots) root.Destroy();
        _player.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void BlowsLandOnlyInReach_TheRivalClosesIn_AWonRoundScoresAndTheNextRivalIsStronger()
    {
        Seconds(0.2f);
        Assert.Equal((1f, 1f), (Bar("Hero/Health"), Bar("Enemy/Health")));
        Assert.False(Battle.InReach);

        // Out of reach the blow goes nowhere.
        Hero.Attack();
        Seconds(0.6f);
        Assert.Equal(1f, Bar("Enemy/Health"));
        Assert.Equal(1, Battle.Misses);

        // The rival comes closer by itself and stops in reach, facing the hero.
        Seconds(2.5f);
        Assert.True(Battle.InReach, "distance " + Battle.Distance);
        Assert.True(Battle.Distance >= Battle.MinGap - 1e-4f);
        Assert.True(Rival.Facing < 0 && Hero.Facing > 0);

        // In reach the blow lands: the rival plays its hit, its bar drops and the damage scores.
        Hero.Attack();
        Seconds(0.6f);
        Assert.True(Bar("Enemy/Health") < 1f, "the hero's blow lowered the rival's bar");
        // Full health is 100 and a full bar is 1, so 90 health left must show as 0.9.
        Assert.Equal(Battle.EnemyHealth / 100f, Bar("Enemy/Health"));
        Assert.Contains("hit", Rival.StateName);
        // Points equal the health taken, so 90 left means 10 points, and the earlier miss added
        // nothing.
        Assert.Equal(100 - Battle.EnemyHealth, Battle.Score);

        // The rival attacks within a few seconds.
        Seconds(3.5f);
        Assert.True(Bar("Hero/Health") < 1f, "the rival's blow lowered the hero's bar");

        FightOut();
        Assert.True(Battle.EnemyHealth <= 0, "the hero, attacking twice a second, wins the first round");
        Assert.True(Result.IsShown);
        Assert.Equal(GameText.Get("battle.victory"), Label("Result/Text"));
        // Damage dealt (all of the rival's health) and the bonus: 50 a round and the health left.
        Assert.Equal(100 + 50 + Battle.HeroHealth, Battle.Score);
        // Three more seconds of play must change none of these: a finished round stays frozen
        // until the button is clicked.
        int hero = Battle.HeroHealth, rival = Battle.EnemyHealth, score = Battle.Score;
        Seconds(3f);
        Assert.Equal((hero, rival, score), (Battle.HeroHealth, Battle.EnemyHealth, Battle.Score));

        float speed = Rival.speed;
        // No frame is stepped between the click and the checks, so the click itself has to set up
        // the next round. The old speed is read beforehand because the same fighter is reused.
        Result.FindChild("NextButton")!.Get<Button>()!.Click();
        Assert.False(Result.IsShown);
        Assert.Equal((1f, 1f), (Bar("Hero/Health"), Bar("Enemy/Health")));
        Assert.Equal(2, Battle.Round);
        // Winning carries the score into the next round, unlike losing.
        Assert.Equal(score, Battle.Score);
        Assert.Equal(GameText.Format("battle.round", 2), Label("Round"));
        Assert.Equal(GameText.Format("battle.rival", 2), Label("Enemy/Name"));
        Assert.True(Rival.speed > speed);
        Assert.False(Battle.InReach, "a round starts with the fighters apart");
    }

    [Fact]
    public void TheRivalHitsHarderAndMoreOftenEveryRound()
    {
        for (int round = 1; round < 8; round++)
        {
            var (min, max) = BattleSimulator.RivalDamage(round);
            var (nextMin, nextMax) = BattleSimulator.RivalDamage(round + 1);
            // The lower bound may stand still from one round to the next, but the upper one must
            // grow; likewise the interval may stay equal but never lengthen.
            Assert.True(nextMin >= min && nextMax > max, $"round {round + 1}: {nextMin}-{nextMax} after {min}-{max}");
            Assert.True(Battle.RivalInterval(round + 1) <= Battle.RivalInterval(round));
        }
        // Fixed values pin both ends, since the comparisons above would also pass if the whole
        // curve moved.
        Assert.Equal((8, 16), BattleSimulator.RivalDamage(1));
        Assert.Equal(0.7f, Battle.RivalInterval(30));
    }

    [Fact]
    public void ALostRoundEndsTheRunKeepsTheBestScoreAndTheNextStartsOver()
    {
        // Two blows in reach, then the hero stands still until the rival wins.
        Seconds(3f);
        Assert.True(Battle.InReach);
        for (int i = 0; i < 2; i++)
        {
            Hero.Attack();
            Seconds(1.2f);
        }
        int score = Battle.Score;
        Assert.True(score > 0);
        // Waits up to 120 × 0.5 = 60 s of game time for the rival to win.
        for (int i = 0; i < 120 && !Battle.RoundOver; i++) Seconds(0.5f);
        Assert.True(Battle.RoundOver && Battle.HeroHealth <= 0);
        Assert.Equal(GameText.Get("battle.defeat"), Label("Result/Text"));
        // A defeat brings no bonus, so the score stays as the two blows left it.
        Assert.Equal(score, Battle.Score);
        Assert.Equal(score, GameSave.BestScore);
        // Read through LocalSave too, to show that the best score was stored and not just held by
        // GameSave.
        Assert.Equal(score, LocalSave.GetInt(GameSave.BestScoreKey));
        Assert.Contains(GameText.Get("battle.newbest"), Label("Result/Score"));

        // After a defeat the same button goes back to round 1 with no points.
        Result.FindChild("NextButton")!.Get<Button>()!.Click();
        Assert.Equal((1, 0), (Battle.Round, Battle.Score));
        // A lower score later leaves the best one.
        Assert.False(GameSave.OfferScore(score - 1));
        Assert.Equal(score, GameSave.BestScore);
    }
}
