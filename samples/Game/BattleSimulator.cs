using System;
using System.Collections.Generic;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The battle's rules. The hero (the player's fighter) and the rival trade blows until one has no health left; a blow
/// lands a moment after its attack starts, and only when the fighters are within <see cref="Reach"/> of each other
/// then: the other fighter plays its hit and its bar drops. The rival closes in and attacks by itself, and grows
/// stronger every round (harder blows, more often, faster on its feet). Blows that land score their damage, a won
/// round a bonus; a lost round ends the run and its score is offered as the best score. Swings, blows and the end of a
/// round are heard. Escape leaves for the title, Enter starts the next round once one is over.
/// </summary>
public sealed class BattleSimulator : Component
{
    public BattleHero? hero;
    public BattleHero? enemy;
    public int MaxHealth = 100;
    /// <summary>Seconds from the start of an attack until its blow lands.</summary>
    public float HitDelay = 0.35f;
    /// <summary>How far apart (world units along x) the fighters may be for a blow to land.</summary>
    public float Reach = 1.3f;
    /// <summary>How close the fighters can come.</summary>
    public float MinGap = 0.9f;
    /// <summary>Seconds between the rival's attacks in the first round (the next one comes a little sooner or later).</summary>
    public float EnemyAttackInterval = 2.2f;

    private readonly Random _random = new(7);
    private readonly List<(float Due, bool ToEnemy)> _blows = new();
    private ProgressBar? _heroBar;
    private ProgressBar? _enemyBar;
    private TextLabel? _round;
    private TextLabel? _rivalName;
    private TextLabel? _score;
    private SceneObject? _result;
    private TextLabel? _resultText;
    private TextLabel? _resultScore;
    private LocalizedLabel? _nextLabel;
    private float _enemyBaseSpeed;
    private int _hero;
    private int _enemy;
    private float _time;
    private float _enemyAttackAt;
    private bool _over;
    private bool _won;
    private bool _leaving;

    public int HeroHealth => _hero;
    public int EnemyHealth => _enemy;
    public bool RoundOver => _over;
    /// <summary>The round of this run, from 1; the rival's level.</summary>
    public int Round { get; private set; }
    /// <summary>The score of this run.</summary>
    public int Score { get; private set; }
    /// <summary>Blows that came while the fighters were out of reach.</summary>
    public int Misses { get; private set; }

    /// <summary>How far apart the fighters stand now.</summary>
    public float Distance => hero != null && enemy != null ? MathF.Abs(enemy.X - hero.X) : float.PositiveInfinity;

    public bool InReach => Distance <= Reach;

    /// <summary>The damage range of the rival's blows in a round: a quarter harder every round.</summary>
    public static (int Min, int Max) RivalDamage(int round) => ((int)MathF.Round(8 * (1 + 0.25f * (round - 1))), (int)MathF.Round(16 * (1 + 0.25f * (round - 1))));

    /// <summary>Seconds between the rival's attacks in a round: 15 % sooner every round, never below 0.7 s.</summary>
    public float RivalInterval(int round) => MathF.Max(0.7f, EnemyAttackInterval * MathF.Pow(0.85f, round - 1));

    protected override void OnCreated()
    {
        _heroBar = Owner.FindChild("Hero/Health")?.Get<ProgressBar>();
        _enemyBar = Owner.FindChild("Enemy/Health")?.Get<ProgressBar>();
        _round = Owner.FindChild("Round")?.Get<TextLabel>();
        _rivalName = Owner.FindChild("Enemy/Name")?.Get<TextLabel>();
        _score = Owner.FindChild("Score")?.Get<TextLabel>();
        _result = Owner.FindChild("Result");
        _resultText = Owner.FindChild("Result/Text")?.Get<TextLabel>();
        _resultScore = Owner.FindChild("Result/Score")?.Get<TextLabel>();
        _nextLabel = Owner.FindChild("Result/NextButton/Label")?.Get<LocalizedLabel>();
        Owner.FindChild("Result/NextButton")?.Get<Button>()?.AddClickAction(NewRound);
        Owner.FindChild("Result/TitleButton")?.Get<Button>()?.AddClickAction(BackToTitle);
        Owner.FindChild("TitleButton")?.Get<Button>()?.AddClickAction(BackToTitle);
        if (hero != null) hero.AttackStarted += () => Strike(toEnemy: true);
        if (enemy != null)
        {
            enemy.AttackStarted += () => Strike(toEnemy: false);
            _enemyBaseSpeed = enemy.speed;
        }
        NewRound();
        TovDebug.Log("BattleSimulator started");
    }

    protected override void OnUpdate()
    {
        if (GameKeys.Pressed(GameKeys.Escape)) BackToTitle();
        else if (_over && GameKeys.EnterPressed) NewRound();
        if (_over) return;
        _time += GameTime.DeltaTime;
        for (int i = 0; i < _blows.Count && !_over; i++)
        {
            if (_blows[i].Due > _time) continue;
            bool toEnemy = _blows[i].ToEnemy;
            _blows.RemoveAt(i--);
            Land(toEnemy);
        }
        if (!_over) DriveRival();
    }

    /// <summary>Keeps the fighters apart and facing each other.</summary>
    protected override void OnLateUpdate()
    {
        if (hero == null || enemy == null) return;
        if (enemy.X - hero.X < MinGap)
        {
            // Whoever ran into the other stops short of it.
            if (hero.Moving) hero.PlaceAt(enemy.X - MinGap);
            else enemy.PlaceAt(hero.X + MinGap);
            hero.StopRunning();
            enemy.StopRunning();
        }
        hero.FaceTowards(enemy.X);
        enemy.FaceTowards(hero.X);
    }

    /// <summary>The hero's run button: runs into reach of the rival, or, when already there, back to the arena's end; stops a run.</summary>
    public void HeroRun()
    {
        if (hero == null || enemy == null || _over) return;
        if (hero.RunningToPoint) hero.StopRunning();
        else if (!InReach) hero.RunTo(enemy.X - Reach * 0.8f);
        else hero.RunTo(hero.minX);
    }

    /// <summary>Starts a round: both fighters at full health, in their corners; after a lost round the run starts over.</summary>
    public void NewRound()
    {
        if (!_won)
        {
            Round = 0;
            Score = 0;
        }
        Round++;
        _won = false;
        _hero = MaxHealth;
        _enemy = MaxHealth;
        _blows.Clear();
        _over = false;
        _enemyAttackAt = _time + RivalInterval(Round);
        hero?.StopRunning();
        enemy?.StopRunning();
        hero?.PlaceAt(-Reach - 0.6f);
        enemy?.PlaceAt(Reach + 0.6f);
        if (enemy != null) enemy.speed = _enemyBaseSpeed * (1 + 0.15f * (Round - 1));
        _result?.SetShown(false);
        Show();
    }

    /// <summary>Leaves the battle for the title screen.</summary>
    public void BackToTitle()
    {
        if (_leaving) return;
        _leaving = true;
        GameSave.OfferScore(Score);
        TovDebug.Log("Back to the title screen");
        HotFixBridge.LoadGame(TitleLoader.SceneName).Forget();
    }

    /// <summary>The rival closes in when out of reach and attacks when its time has come.</summary>
    private void DriveRival()
    {
        if (enemy == null || hero == null || enemy.Busy) return;
        if (!InReach)
        {
            if (!enemy.RunningToPoint) enemy.RunTo(hero.X + Reach * 0.75f);
            return;
        }
        enemy.StopRunning();
        if (_time < _enemyAttackAt) return;
        enemy.Attack();
        _enemyAttackAt = _time + RivalInterval(Round) * (0.75f + 0.5f * (float)_random.NextDouble());
    }

    private void Strike(bool toEnemy)
    {
        if (_over) return;
        _blows.Add((_time + HitDelay, toEnemy));
        GameAudio.Play(GameSounds.Swing, 0.6f);
    }

    private void Land(bool toEnemy)
    {
        if (!InReach)
        {
            Misses++;
            return;
        }
        GameAudio.Play(GameSounds.Hit, 0.9f);
        if (toEnemy)
        {
            int damage = Math.Min(_random.Next(12, 22), Math.Max(_enemy, 0));
            _enemy -= damage;
            Score += damage;
            enemy?.Hit();
        }
        else
        {
            var (min, max) = RivalDamage(Round);
            _hero -= _random.Next(min, max + 1);
            hero?.Hit();
        }
        Show();
        if (_hero > 0 && _enemy > 0) return;
        EndRound(won: _enemy <= 0);
    }

    private void EndRound(bool won)
    {
        _over = true;
        _won = won;
        _blows.Clear();
        hero?.StopRunning();
        enemy?.StopRunning();
        if (won) Score += 50 * Round + Math.Max(_hero, 0);
        bool best = !won && GameSave.OfferScore(Score);
        GameAudio.Play(won ? GameSounds.Victory : GameSounds.Defeat, 0.8f);
        TovDebug.Log("Round " + Round + ": " + (won ? "the hero wins" : "the enemy wins") + ", score " + Score);
        if (_resultText != null) _resultText.Text = GameText.Get(won ? "battle.victory" : "battle.defeat");
        if (_resultScore != null)
            _resultScore.Text = GameText.Format("battle.score", Score, Math.Max(Score, GameSave.BestScore)) + (best ? "\n" + GameText.Get("battle.newbest") : "");
        if (_nextLabel != null) _nextLabel.Key = won ? "battle.next" : "battle.retry";
        Show();
        _result?.SetShown(true);
    }

    private void Show()
    {
        if (_heroBar != null) _heroBar.Value = (float)Math.Max(_hero, 0) / MaxHealth;
        if (_enemyBar != null) _enemyBar.Value = (float)Math.Max(_enemy, 0) / MaxHealth;
        if (_round != null) _round.Text = GameText.Format("battle.round", Round);
        if (_rivalName != null) _rivalName.Text = GameText.Format("battle.rival", Round);
        if (_score != null) _score.Text = GameText.Format("battle.score", Score, Math.Max(Score, GameSave.BestScore));
    }
}
