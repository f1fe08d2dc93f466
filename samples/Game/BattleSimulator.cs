using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The battle's rules: the hero (the player's fighter) and the rival trade blows until one has no health left.
/// A blow lands a moment after its attack starts: the other fighter plays its hit and its bar drops. The rival
/// attacks on its own every few seconds. When a round ends, a panel offers the next round or the way back to
/// the title screen.
/// </summary>
public sealed class BattleSimulator : Component
{
    public BattleHero? hero;
    public BattleHero? enemy;
    public int MaxHealth = 100;
    /// <summary>Seconds from the start of an attack until its blow lands.</summary>
    public float HitDelay = 0.35f;
    /// <summary>Seconds between the rival's attacks (the next one comes a little sooner or later).</summary>
    public float EnemyAttackInterval = 2.2f;

    private readonly System.Random _random = new(7);
    private readonly List<(float due, bool toEnemy)> _blows = new();
    private ProgressBar? _heroBar;
    private ProgressBar? _enemyBar;
    private TextLabel? _round;
    private SceneObject? _result;
    private TextLabel? _resultText;
    private int _hero;
    private int _enemy;
    private int _roundNumber;
    private float _time;
    private float _enemyAttackAt;
    private bool _over;
    private bool _leaving;

    public int HeroHealth => _hero;
    public int EnemyHealth => _enemy;
    public bool RoundOver => _over;

    protected override void OnCreated()
    {
        _heroBar = Owner.FindChild("Hero/Health")?.Get<ProgressBar>();
        _enemyBar = Owner.FindChild("Enemy/Health")?.Get<ProgressBar>();
        _round = Owner.FindChild("Round")?.Get<TextLabel>();
        _result = Owner.FindChild("Result");
        _resultText = Owner.FindChild("Result/Text")?.Get<TextLabel>();
        Owner.FindChild("Result/NextButton")?.Get<Button>()?.AddClickAction(NewRound);
        Owner.FindChild("Result/TitleButton")?.Get<Button>()?.AddClickAction(BackToTitle);
        Owner.FindChild("TitleButton")?.Get<Button>()?.AddClickAction(BackToTitle);
        if (hero != null) hero.AttackStarted += () => Strike(toEnemy: true);
        if (enemy != null) enemy.AttackStarted += () => Strike(toEnemy: false);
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
            if (_blows[i].due > _time) continue;
            bool toEnemy = _blows[i].toEnemy;
            _blows.RemoveAt(i--);
            Land(toEnemy);
        }
        if (!_over && enemy != null && _time >= _enemyAttackAt && !enemy.Busy)
        {
            enemy.Attack();
            _enemyAttackAt = _time + EnemyAttackInterval * (0.75f + 0.5f * (float)_random.NextDouble());
        }
    }

    /// <summary>Starts a round: both fighters at full health, the result panel hidden.</summary>
    public void NewRound()
    {
        _roundNumber++;
        _hero = MaxHealth;
        _enemy = MaxHealth;
        _blows.Clear();
        _over = false;
        _enemyAttackAt = _time + EnemyAttackInterval;
        _result?.SetShown(false);
        Show();
    }

    /// <summary>Leaves the battle for the title screen.</summary>
    public void BackToTitle()
    {
        if (_leaving) return;
        _leaving = true;
        TovDebug.Log("Back to the title screen");
        HotFixBridge.LoadGame(TitleLoader.SceneName).Forget();
    }

    private void Strike(bool toEnemy)
    {
        if (!_over) _blows.Add((_time + HitDelay, toEnemy));
    }

    private void Land(bool toEnemy)
    {
        if (toEnemy)
        {
            _enemy -= _random.Next(12, 22);
            enemy?.Hit();
        }
        else
        {
            _hero -= _random.Next(8, 16);
            hero?.Hit();
        }
        Show();
        if (_hero > 0 && _enemy > 0) return;
        _over = true;
        _blows.Clear();
        bool won = _enemy <= 0;
        TovDebug.Log("Round " + _roundNumber + ": " + (won ? "the hero wins" : "the enemy wins"));
        if (_resultText != null) _resultText.Text = won ? "<b>Victory!</b>" : "<b>Defeated</b>";
        _result?.SetShown(true);
    }

    private void Show()
    {
        if (_heroBar != null) _heroBar.Value = (float)System.Math.Max(_hero, 0) / MaxHealth;
        if (_enemyBar != null) _enemyBar.Value = (float)System.Math.Max(_enemy, 0) / MaxHealth;
        if (_round != null) _round.Text = "Round " + _roundNumber;
    }
}
