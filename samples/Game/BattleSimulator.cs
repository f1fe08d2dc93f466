using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The battle scene's driver: two sides trade blows every half second until one falls, then a new round starts.
/// The bars and the round line show the state.
/// </summary>
public sealed class BattleSimulator : Component
{
    /// <summary>Package key of the background picture.</summary>
    public string Background = "battle_bg";
    public float HitInterval = 0.5f;
    public int MaxHealth = 100;

    readonly System.Random _random = new(7);
    ProgressBar? _heroBar;
    ProgressBar? _enemyBar;
    TextLabel? _round;
    int _hero;
    int _enemy;
    int _roundNumber;
    float _untilHit;

    protected override void OnCreated()
    {
        _heroBar = Owner.FindChild("Hero/Health")?.Get<ProgressBar>();
        _enemyBar = Owner.FindChild("Enemy/Health")?.Get<ProgressBar>();
        _round = Owner.FindChild("Round")?.Get<TextLabel>();
        PackageTextures.Show(Owner.FindChild("Background")?.Get<Image>(), Background).Forget();
        NewRound();
        TovDebug.Log("BattleSimulator started");
    }

    protected override void OnUpdate()
    {
        _untilHit -= GameTime.DeltaTime;
        if (_untilHit > 0) return;
        _untilHit = HitInterval;

        _enemy -= _random.Next(5, 16);
        if (_enemy > 0) _hero -= _random.Next(4, 14);
        if (_hero <= 0 || _enemy <= 0)
        {
            TovDebug.Log("Round " + _roundNumber + ": " + (_enemy <= 0 ? "the hero wins" : "the enemy wins"));
            NewRound();
        }
        Show();
    }

    void NewRound()
    {
        _roundNumber++;
        _hero = MaxHealth;
        _enemy = MaxHealth;
        _untilHit = HitInterval;
        Show();
    }

    void Show()
    {
        if (_heroBar != null) _heroBar.Value = (float)System.Math.Max(_hero, 0) / MaxHealth;
        if (_enemyBar != null) _enemyBar.Value = (float)System.Math.Max(_enemy, 0) / MaxHealth;
        if (_round != null) _round.Text = "Round " + _roundNumber;
    }
}
